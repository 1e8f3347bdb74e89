using Engine.Navigation;
using Engine.Tweening;

/// <summary>
/// A customer: looks for a counter that sells the kind it wants, queues, moves up, walks to a seat when the
/// counter calls it, is served there and walks out when released. One who came by car walks back to it and
/// drives off. Seated and queued customers step onto their exact place and face the way the seat faces.
/// A customer who has left goes back to its manager's pool and comes again as a new visitor.
/// </summary>
public class CustomerBehaviour : AIBehaviour
{
    /// <summary>How many items a new customer buys before it leaves.</summary>
    public const int StartTargetCount = 10;

    private const float SettleSpeed = 1.6f;
    private const float TurnSpeed = 360f;

    private static readonly int s_sittingHash = Animator.StringToHash("Sitting");
    private static readonly int s_speedHash = Animator.StringToHash("Speed");

    /// <summary>The kind this customer buys.</summary>
    public StackObjectType targetType;

    /// <summary>Items still to buy; each sale lowers it, and below 1 the counter releases the customer.</summary>
    public int targetCount;

    /// <summary>The current state.</summary>
    public CustomerState customerState;

    /// <summary>The customer's car, for those who come by car.</summary>
    public CarAnime? carAnime;

    /// <summary>The car's doors are open; set by the counter.</summary>
    public bool opened;

    /// <summary>The seat the counter gave this customer; set by the counter.</summary>
    public SeatBehaviour? seat;

    /// <summary>The size of the visible body (1 = the player's size); a look of the template.</summary>
    public float bodyScale = 1f;

    /// <summary>The template this customer was copied from: its look, and the pool it goes back to.</summary>
    internal CustomerBehaviour? template;

    private NavMeshAgent? _agent;
    private Vector3 _destination;
    private bool _inCar;
    private bool _leaving;

    // Made with the customer, so stepping out of a car and driving off allocate nothing.
    private readonly Action _stepOut;
    private readonly Action _recycle;

    /// <summary>Creates the customer's component.</summary>
    public CustomerBehaviour()
    {
        _stepOut = StepOut;
        _recycle = Recycle;
    }

    /// <summary>The visible body, which bounces at every purchase.</summary>
    public Transform BounceTarget => animator.transform;

    /// <summary>True while the customer rides in its car, to or from the kerb.</summary>
    public bool InCar => _inCar;

    /// <summary>Sets the state; a released customer (<see cref="CustomerState.Out"/>) heads for the exit.</summary>
    public void ChangeState(CustomerState state)
    {
        customerState = state;
        updatesEachFrame = true;
        if (state == CustomerState.Out)
        {
            SetPosition(ExitPoint);
        }
    }

    /// <inheritdoc/>
    public override void SetPosition(Vector3 point)
    {
        _destination = new Vector3(point.X, 0f, point.Z);
        updatesEachFrame = true;
        base.SetPosition(point);
    }

    /// <summary>Hides the customer in its car, which drives in from <paramref name="from"/>; it steps out once parked.</summary>
    public void ArriveByCar(Vector3 from, float seconds)
    {
        if (carAnime is null)
        {
            return;
        }

        _inCar = true;
        ShowBody(false);
        carAnime.DriveIn(from, seconds, _stepOut);
    }

    /// <summary>The save row of the defaults flag under <see cref="AIBehaviour.Id"/>, formed once.</summary>
    internal string DefaultsKey { get; private set; } = string.Empty;

    /// <summary>
    /// Makes a customer who left, back in the pool, a new visitor: wanting what a new one wants, empty-handed,
    /// standing at its root (by its car's door for one with a car), its walk, seat, car and looks as a new copy
    /// has them. It keeps its id; the rows saved under it went when it left. Called while it is switched off.
    /// </summary>
    public void ResetForVisit()
    {
        targetType = StackObjectType.PizzaBox;
        targetCount = StartTargetCount;
        customerState = CustomerState.FindTarget;
        opened = false;
        seat = null;
        _destination = default;
        _inCar = false;
        _leaving = false;
        ResetBody();

        // A purchase's bounce may still be under way on the visible body.
        Tweens.Kill(animator.transform);
        animator.transform.localScale = new Vector3(bodyScale);
        ShowBody(true);
        if (carAnime is not null)
        {
            carAnime.ResetCar();
        }

        StandAtCarDoor();
    }

    /// <summary>The creation step: a fresh identity, the container, then what it wants.</summary>
    protected override void Awake()
    {
        Id = Guid.NewGuid().ToString("D");
        DefaultsKey = Id + "SetDefaultStackObjects";
        base.Awake();
        targetType = StackObjectType.PizzaBox;
        targetCount = StartTargetCount;
        _agent = movementTrans.GetComponent<NavMeshAgent>();
        animator.transform.localScale = new Vector3(bodyScale);
        StandAtCarDoor();
    }

    // One who came by car starts at the car's door, on the pavement.
    private void StandAtCarDoor()
    {
        if (carAnime is not null && carAnime.doorPoint is not null)
        {
            var door = carAnime.doorPoint.position;
            movementTrans.position = new Vector3(door.X, 0f, door.Z);
            pathTargetTrans.position = movementTrans.position;
        }
    }

    /// <summary>The per-frame step: the AI base, then the state.</summary>
    protected override void Update()
    {
        var bodyVersion = movementTrans.version;
        var markerVersion = pathTargetTrans.version;
        base.Update();
        if (_inCar || _leaving)
        {
            return;
        }

        switch (customerState)
        {
            case CustomerState.FindTarget:
                if (VendingMachineManager.Instance.TryFindQueuePoint(targetType, this, out var queuePoint))
                {
                    customerState = CustomerState.MoveToQueue;
                    SetPosition(queuePoint);
                }

                break;
            case CustomerState.MoveToQueue:
                if (IsReachedTargetPoint)
                {
                    customerState = CustomerState.InQueue;
                    VendingMachineManager.Instance.WakeCounters();
                }

                break;
            case CustomerState.MoveToSeat:
                if (IsReachedTargetPoint)
                {
                    customerState = CustomerState.InSeat;
                    VendingMachineManager.Instance.WakeCounters();
                }

                break;
            case CustomerState.Out:
                if (IsReachedTargetPoint)
                {
                    Leave();
                }

                break;
        }

        Settle();

        // Standing in the queue or seated, on its place and turned: every later frame would do just this again.
        // It waits for the counter (a new place or state) or for something to move it or its marker.
        if (customerState is CustomerState.InQueue or CustomerState.InSeat && IsStandingStill
            && movementTrans.version == bodyVersion && pathTargetTrans.version == markerVersion)
        {
            updatesEachFrame = false;
            movementTrans.WakeOnChange(this);
            pathTargetTrans.WakeOnChange(this);
        }
    }

    private Vector3 ExitPoint => carAnime?.doorPoint is { } door ? door.position : StaticPointManager.Instance.customerOutPoint.position;

    // Arrival counts within a metre; a customer who has arrived steps the rest of the way onto its place, so the
    // queue stands in line and the seated sit on their seats, facing the counter.
    private void Settle()
    {
        var settled = customerState is CustomerState.InQueue or CustomerState.InSeat;
        if (_agent is not null)
        {
            _agent.isStopped = settled;
        }

        var sitting = customerState == CustomerState.InSeat;
        animator.SetBool(s_sittingHash, sitting);
        if (!settled)
        {
            return;
        }

        var body = movementTrans;
        var from = body.position;
        var to = new Vector3(_destination.X, from.Y, _destination.Z);
        var gap = Vector3.Distance(from, to);
        if (gap > 1e-4f)
        {
            body.position = Vector3.Lerp(from, to, MathF.Min(1f, SettleSpeed * Time.deltaTime / gap));
            pathTargetTrans.position = body.position;
            if (gap > 0.05f)
            {
                // Legs keep walking while the last step is taken.
                animator.SetFloat(s_speedHash, 0.7f);
            }
        }

        if (sitting && seat is not null)
        {
            body.rotation = Mathf.RotateTowards(body.rotation, seat.transform.rotation, TurnSpeed * Time.deltaTime);
        }
    }

    private void StepOut()
    {
        _inCar = false;
        ShowBody(true);
    }

    // Inside the car the customer and whatever it carries are out of sight.
    private void ShowBody(bool show)
    {
        animator.gameObject.SetActive(show);
        container.gameObject.SetActive(show);
    }

    private void Leave()
    {
        if (carAnime is null)
        {
            CustomerManager.Instance.RecycleCustomer(this);
            return;
        }

        _leaving = true;
        ShowBody(false);
        carAnime.DriveOff(CustomerManager.Instance.CarLaneOut, CustomerManager.Instance.carDriveSeconds, _recycle);
    }

    private void Recycle() => CustomerManager.Instance.RecycleCustomer(this);
}
