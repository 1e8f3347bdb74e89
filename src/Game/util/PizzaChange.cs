using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The look of a pizza as it rides the kitchen belt: toppings land in batches, the oven's zone fries it and the
/// packaging zone boxes it. It reacts to the zones only while the pizza rides the belt (not while it sits in a
/// stack), and a pizza that first shows up in a stack (a restored one) looks finished at once. Disabling resets
/// the look; the kind is never changed back.
/// </summary>
public class PizzaChange : Behaviour
{
    /// <summary>Tag of the oven's zone.</summary>
    public const string FireTag = "Fire";

    /// <summary>Tag of the packaging zone.</summary>
    public const string PackagingTag = "Packaging";

    /// <summary>Seconds before the first toppings land.</summary>
    public const float FirstToppingDelay = 0.3f;

    /// <summary>Seconds between two batches of toppings.</summary>
    public const float BatchDelay = 0.05f;

    /// <summary>Toppings shown per batch.</summary>
    public const int BatchSize = 10;

    // Waits count in double game time with a hair of tolerance, as waiting routines do: float frames sum a little short.
    private const double WaitTolerance = 1e-5;

    /// <summary>The topping pieces, shown in order.</summary>
    public GameObject[] materials = Array.Empty<GameObject>();

    /// <summary>The fried look, inactive until fried.</summary>
    public GameObject friedPizza = null!;

    /// <summary>The raw look.</summary>
    public MeshRenderer originPizza = null!;

    /// <summary>The boxed look, inactive until packed; optional.</summary>
    public GameObject? boxedPizza;

    /// <summary>The item this look belongs to.</summary>
    public StackObjectBehaviour pizza = null!;

    /// <summary>The zone trigger that meets the oven and the packaging; on while the pizza rides the belt.</summary>
    public Collider? zone;

    /// <summary>The topping routine has been started.</summary>
    public bool putted;

    // Everything the closed box hides (raw and baked pizza, toppings): switched off while boxed, so a stack of
    // boxes draws a box each instead of a dozen covered parts.
    private MeshRenderer[]? _covered;
    private int _shown = -1;
    private double _nextBatchTime;
    private bool _firstWaitDone;

    /// <summary>True while the pizza is fried.</summary>
    public bool IsFried => friedPizza.activeSelf;

    /// <summary>Number of toppings shown.</summary>
    public int ShownToppings => Math.Max(0, _shown);

    /// <summary>Back to raw without toppings; the kind stays.</summary>
    public void initPizza()
    {
        foreach (var piece in materials)
        {
            piece.SetActive(false);
        }

        ShowContents(true);
        originPizza.enabled = true;
        friedPizza.SetActive(false);
        boxedPizza?.SetActive(false);
        putted = false;
        _shown = -1;
    }

    /// <inheritdoc/>
    protected override void OnDisable() => initPizza();

    /// <inheritdoc/>
    protected override void Update()
    {
        var riding = !InStack;
        if (zone is not null && zone.enabled != riding)
        {
            zone.enabled = riding;
        }

        if (!putted)
        {
            putted = true;
            if (riding)
            {
                _shown = 0;
                _firstWaitDone = false;
                _nextBatchTime = Time.timeAsDouble + FirstToppingDelay;
            }
            else
            {
                ShowFinished();
            }
        }

        // Each wait starts when the one before ended, as a waiting routine would.
        if (_shown >= 0 && _shown < materials.Length && Time.timeAsDouble + WaitTolerance >= _nextBatchTime)
        {
            if (_firstWaitDone)
            {
                var last = Math.Min(materials.Length, _shown + BatchSize);
                for (; _shown < last; _shown++)
                {
                    materials[_shown].SetActive(true);
                }
            }

            _firstWaitDone = true;
            _nextBatchTime = Time.timeAsDouble + BatchDelay;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(FireTag) && !InStack)
        {
            var door = other.GetComponent<FireDoor>()
                ?? throw new InvalidOperationException($"PizzaChange: the oven zone '{other.name}' (tag \"{FireTag}\") has no FireDoor.");
            door.Smoke.Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (InStack)
        {
            return;
        }

        if (other.CompareTag(FireTag))
        {
            Fry();
        }

        if (other.CompareTag(PackagingTag))
        {
            pizza.type = StackObjectType.PizzaBox;
            ShowBoxed();
        }
    }

    // A stack's items are its direct children; on the belt a pizza hangs under the pool or the machine.
    private bool InStack => pizza.transform.parent?.GetComponent<StackObjectsContainerBehaviour>() is not null;

    private void Fry()
    {
        originPizza.enabled = false;
        friedPizza.SetActive(true);
    }

    private void ShowFinished()
    {
        foreach (var piece in materials)
        {
            piece.SetActive(true);
        }

        _shown = materials.Length;
        Fry();
        ShowBoxed();
    }

    private void ShowBoxed()
    {
        if (boxedPizza is null)
        {
            return;
        }

        boxedPizza.SetActive(true);
        ShowContents(false);
    }

    // The pizza's own parts keep their look (fried, toppings shown); only their drawing is switched.
    private void ShowContents(bool shown)
    {
        if (boxedPizza is null)
        {
            return;
        }

        var covered = Covered();
        for (var i = 0; i < covered.Length; i++)
        {
            covered[i].enabled = shown;
        }

        if (shown && friedPizza.activeSelf)
        {
            originPizza.enabled = false;
        }
    }

    private MeshRenderer[] Covered()
    {
        if (_covered is not null)
        {
            return _covered;
        }

        var all = pizza is null ? gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            : pizza.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var count = 0;
        foreach (var r in all)
        {
            if (boxedPizza is null || !r.transform.IsChildOf(boxedPizza.transform))
            {
                all[count++] = r;
            }
        }

        _covered = all.AsSpan(0, count).ToArray();
        return _covered;
    }
}
