using Engine.Storage;

/// <summary>
/// Brings customers in and takes them out. A new customer comes whenever fewer than the limit are about and the
/// interval has passed since the last one, and only once a counter that sells pizza boxes is open. Some come by
/// car, which parks in a free kerb bay. Customers are copies of a few templates (looks), made as play starts,
/// enough for the most that are ever about at once; one who leaves waits switched off for a later visit, so a
/// visit makes nothing new.
/// </summary>
public sealed class CustomerManager : ManagerBase<CustomerManager>
{
    /// <summary>The most customers about at once, at any progress (the top of <see cref="CustomerLimit"/>).</summary>
    public const int MostCustomers = 3;

    /// <summary>The template copied for each customer on foot.</summary>
    public CustomerBehaviour customerPrefab = null!;

    /// <summary>Where customers on foot appear, and their parent.</summary>
    public Transform customersRootTrans = null!;

    /// <summary>Templates of customers on foot to pick from, for a few different looks; empty uses <see cref="customerPrefab"/>.</summary>
    public List<CustomerBehaviour> customerLooks = new();

    /// <summary>Templates of customers who come by car; empty lets everyone walk.</summary>
    public List<CustomerBehaviour> carCustomerPrefabs = new();

    /// <summary>The kerb bays where cars park; a car customer comes only when one is free.</summary>
    public List<Transform> carBays = new();

    /// <summary>Where cars come from along the street.</summary>
    public Transform? carLaneInTrans;

    /// <summary>Where cars drive off to.</summary>
    public Transform? carLaneOutTrans;

    /// <summary>The share of new customers that come by car, when a bay is free.</summary>
    public float carShare = 0.35f;

    /// <summary>Seconds a car takes to drive in or off.</summary>
    public float carDriveSeconds = 2.4f;

    private List<CustomerBehaviour> _customers = new();

    // Customers who left (or were made ahead), switched off and ready for a visit, each with its template.
    private readonly List<CustomerBehaviour> _free = new(16);
    private CustomerBehaviour?[] _bayUsers = Array.Empty<CustomerBehaviour?>();
    private float _lastGenerateTime;

    /// <summary>The customers created and not yet removed.</summary>
    public IReadOnlyList<CustomerBehaviour> Customers => _customers;

    /// <summary>Customers switched off, waiting for a visit.</summary>
    public IReadOnlyList<CustomerBehaviour> FreeCustomers => _free;

    /// <summary>The game time of the last new customer.</summary>
    public float LastGenerateTime => _lastGenerateTime;

    /// <summary>Where a leaving car drives to.</summary>
    public Vector3 CarLaneOut => carLaneOutTrans is not null ? carLaneOutTrans.position : customersRootTrans.position;

    /// <summary>Seconds between two new customers, by the game progress.</summary>
    public float GenerateInterval => GameManager.Instance.GameProgress switch
    {
        0 or 1 => 3f,
        2 => 1f,
        _ => 0.5f,
    };

    /// <summary>How many customers may be about at once, by the game progress.</summary>
    public int CustomerLimit => GameManager.Instance.GameProgress switch
    {
        0 => 1,
        1 => 2,
        _ => MostCustomers,
    };

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        _customers = new List<CustomerBehaviour>(MostCustomers * 2);
        CharacterKeys.DeleteStale(World.Current.Store);
    }

    // Made once every manager is awake (a copy wakes as it is made and reaches for them): every look at least
    // once, and enough of them for the most who come at once on foot and by car.
    protected override void Start()
    {
        GameManager.Instance.WakeOnChange(this);
        FreeBay();
        if (customerLooks.Count > 0)
        {
            MakeReady(customerLooks, MostCustomers);
        }
        else if (customerPrefab is not null)
        {
            for (var i = CountFree(customerPrefab); i < MostCustomers; i++)
            {
                MakeReady(customerPrefab);
            }
        }

        MakeReady(carCustomerPrefabs, Math.Min(MostCustomers, carBays.Count));
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // As many about as the progress allows: asleep until one leaves or the progress moves.
        if (_customers.Count >= CustomerLimit)
        {
            updatesEachFrame = false;
            return;
        }

        if (Time.time - _lastGenerateTime < GenerateInterval)
        {
            SleepUntil(WakeTime.Before(_lastGenerateTime, GenerateInterval));
            return;
        }

        // Nobody waits in the street before there is a counter to buy at (early in a game: it looks each frame).
        if (!VendingMachineManager.Instance.HasCounterFor(StackObjectType.PizzaBox))
        {
            return;
        }

        GenerateCustomer();
    }

    /// <summary>
    /// Brings a customer in now: on foot at <see cref="customersRootTrans"/>, or by car in a free bay. The look is
    /// picked at random among those with a customer waiting in the pool, so no two about at once look alike
    /// while the looks go round; only when none waits is a new copy made, of a look picked among all.
    /// </summary>
    public CustomerBehaviour GenerateCustomer()
    {
        _lastGenerateTime = Time.time;
        var bay = carCustomerPrefabs.Count > 0 && Random.value < carShare ? FreeBay() : -1;
        var at = bay >= 0 ? carBays[bay] : customersRootTrans;
        var customer = bay >= 0 ? TakeFree(carCustomerPrefabs, null) : customerLooks.Count > 0 ? TakeFree(customerLooks, null) : TakeFree(null, customerPrefab);
        if (customer is not null)
        {
            customer.transform.SetPositionAndRotation(at.position, Quaternion.Identity);
            customer.ResetForVisit();
        }
        else
        {
            var template = bay >= 0 ? Pick(carCustomerPrefabs) : customerLooks.Count > 0 ? Pick(customerLooks) : customerPrefab;
            customer = Make(template, at.position);
        }

        customer.gameObject.SetActive(true);
        _customers.Add(customer);
        if (bay >= 0)
        {
            _bayUsers[bay] = customer;
            var from = carLaneInTrans is not null ? carLaneInTrans.position : at.position;
            customer.ArriveByCar(new Vector3(from.X, at.position.Y, from.Z), carDriveSeconds);
        }

        return customer;
    }

    /// <summary>
    /// Takes a customer out: its items go back to the item pool, its saved counts are deleted (they would only
    /// pile up: the next visit starts empty), and it is switched off and waits for another visit, or, when this
    /// manager did not make it, destroyed.
    /// </summary>
    public void RecycleCustomer(CustomerBehaviour customer)
    {
        updatesEachFrame = true;
        customer.container.RemoveAllStackObject();
        customer.container.DeleteSavedCounts();
        if (customer.DefaultsKey.Length > 0)
        {
            Prefs.DeleteKey(customer.DefaultsKey);
        }

        _customers.Remove(customer);
        for (var i = 0; i < _bayUsers.Length; i++)
        {
            if (_bayUsers[i] == customer)
            {
                _bayUsers[i] = null;
            }
        }

        if (customer.template is null)
        {
            Destroy(customer.gameObject);
            return;
        }

        customer.gameObject.SetActive(false);
        if (!_free.Contains(customer))
        {
            _free.Add(customer);
        }
    }

    private static CustomerBehaviour Pick(List<CustomerBehaviour> templates) => templates[Random.Range(0, templates.Count)];

    // A switched-off copy of one of the looks (or of the single template), its look picked at random among those
    // that have one waiting: one random draw, as a pick among all looks; none when no look has one waiting.
    private CustomerBehaviour? TakeFree(List<CustomerBehaviour>? looks, CustomerBehaviour? single)
    {
        var waiting = 0;
        var count = looks?.Count ?? 1;
        for (var i = 0; i < count; i++)
        {
            waiting += CountFree(looks is null ? single! : looks[i]) > 0 ? 1 : 0;
        }

        if (waiting == 0)
        {
            return null;
        }

        var pick = Random.Range(0, waiting);
        for (var i = 0; i < count; i++)
        {
            var look = looks is null ? single! : looks[i];
            if (CountFree(look) > 0 && pick-- == 0)
            {
                for (var j = _free.Count - 1; j >= 0; j--)
                {
                    if (ReferenceEquals(_free[j].template, look))
                    {
                        var customer = _free[j];
                        _free.RemoveAt(j);
                        return customer;
                    }
                }
            }
        }

        return null;
    }

    private int CountFree(CustomerBehaviour look)
    {
        var n = 0;
        foreach (var customer in _free)
        {
            n += ReferenceEquals(customer.template, look) ? 1 : 0;
        }

        return n;
    }

    // A new copy, switched off, under the customers' root; it remembers its look.
    private CustomerBehaviour Make(CustomerBehaviour look, Vector3 at)
    {
        var go = Instantiate(look.gameObject, at, Quaternion.Identity, customersRootTrans);
        var customer = go.GetComponent<CustomerBehaviour>()!;
        customer.template = look;
        return customer;
    }

    // Each look made ready until the pool holds enough for the most at once (each look at least once).
    private void MakeReady(List<CustomerBehaviour> looks, int most)
    {
        if (looks.Count == 0 || most <= 0)
        {
            return;
        }

        var each = (most + looks.Count - 1) / looks.Count;
        foreach (var look in looks)
        {
            for (var i = CountFree(look); i < each; i++)
            {
                MakeReady(look);
            }
        }
    }

    // A copy switched on once, so its creation step runs now and not at its first visit, then put away.
    private void MakeReady(CustomerBehaviour look)
    {
        var customer = Make(look, customersRootTrans.position);
        customer.gameObject.SetActive(true);
        customer.gameObject.SetActive(false);
        _free.Add(customer);
    }

    private int FreeBay()
    {
        if (_bayUsers.Length != carBays.Count)
        {
            Array.Resize(ref _bayUsers, carBays.Count);
        }

        for (var i = 0; i < _bayUsers.Length; i++)
        {
            if (_bayUsers[i] is null)
            {
                return i;
            }
        }

        return -1;
    }
}
