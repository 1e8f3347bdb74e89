using Engine.Storage;

/// <summary>
/// Creates customers from a template and removes them. A new customer comes whenever fewer than the limit are
/// about and the interval has passed since the last one, and only once a counter that sells pizza boxes is open.
/// Some come by car, which parks in a free kerb bay.
/// </summary>
public sealed class CustomerManager : ManagerBase<CustomerManager>
{
    private static readonly StackObjectType[] s_kinds = Enum.GetValues<StackObjectType>();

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
    private CustomerBehaviour?[] _bayUsers = Array.Empty<CustomerBehaviour?>();
    private float _lastGenerateTime;

    /// <summary>The customers created and not yet removed.</summary>
    public IReadOnlyList<CustomerBehaviour> Customers => _customers;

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
        _ => 3,
    };

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        _customers = new List<CustomerBehaviour>();
        CharacterKeys.DeleteStale(World.Current.Store);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Nobody waits in the street before there is a counter to buy at.
        if (_customers.Count >= CustomerLimit
            || Time.time - _lastGenerateTime < GenerateInterval
            || !VendingMachineManager.Instance.HasCounterFor(StackObjectType.PizzaBox))
        {
            return;
        }

        GenerateCustomer();
    }

    /// <summary>Creates a customer now: on foot at <see cref="customersRootTrans"/>, or by car in a free bay.</summary>
    public CustomerBehaviour GenerateCustomer()
    {
        _lastGenerateTime = Time.time;
        var bay = carCustomerPrefabs.Count > 0 && Random.value < carShare ? FreeBay() : -1;
        var template = bay >= 0 ? Pick(carCustomerPrefabs) : customerLooks.Count > 0 ? Pick(customerLooks) : customerPrefab;
        var at = bay >= 0 ? carBays[bay] : customersRootTrans;
        var go = Instantiate(template.gameObject, at.position, Quaternion.Identity, customersRootTrans);
        go.SetActive(true);
        var customer = go.GetComponent<CustomerBehaviour>()!;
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
    /// Removes a customer: its items go back to the pool, its saved counts are deleted (a new id is never read
    /// again, so they would only pile up), and its object is destroyed.
    /// </summary>
    public void RecycleCustomer(CustomerBehaviour customer)
    {
        customer.container.RemoveAllStackObject();
        foreach (var kind in s_kinds)
        {
            Prefs.DeleteKey(customer.Id + kind + "ContainerCount");
        }

        Prefs.DeleteKey(customer.Id + "SetDefaultStackObjects");
        _customers.Remove(customer);
        for (var i = 0; i < _bayUsers.Length; i++)
        {
            if (_bayUsers[i] == customer)
            {
                _bayUsers[i] = null;
            }
        }

        Destroy(customer.gameObject);
    }

    private static CustomerBehaviour Pick(List<CustomerBehaviour> templates) => templates[Random.Range(0, templates.Count)];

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
