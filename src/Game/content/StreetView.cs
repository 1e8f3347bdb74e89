/// <summary>
/// Lets the follow camera go out with the player: while the player is outside the front wall, the view's front
/// edge eases out to show the street and the cars at the kerb; back inside it eases back to the room's edge. Once
/// there it sleeps until the player moves.
/// </summary>
public sealed class StreetView : Behaviour
{
    /// <summary>The framing whose front bound this moves.</summary>
    public CameraFraming framing = null!;

    /// <summary>The front bound while the player is outside.</summary>
    public float outsideEdge;

    /// <summary>The player counts as outside beyond this z.</summary>
    public float doorZ;

    private const float EaseRate = 3f;

    // Closer than this the edge lands on its aim, which the ease alone never quite reaches.
    private const float SettleDistance = 0.0005f;
    private float _insideEdge = float.NaN;

    /// <summary>Adds the street view to a framing's camera.</summary>
    public static StreetView AddTo(CameraFraming framing, float outsideEdge, float doorZ)
    {
        var view = framing.gameObject.AddComponent<StreetView>();
        view.framing = framing;
        view.outsideEdge = outsideEdge;
        view.doorZ = doorZ;
        return view;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (framing.player is null)
        {
            return;
        }

        if (float.IsNaN(_insideEdge))
        {
            _insideEdge = framing.bounds.Z;
        }

        var target = framing.player.position.Z < doorZ ? outsideEdge : _insideEdge;
        var bounds = framing.bounds;
        var edge = Mathf.Lerp(bounds.Z, target, Mathf.Clamp01(Time.deltaTime * EaseRate));
        bounds.Z = MathF.Abs(edge - target) < SettleDistance ? target : edge;
        framing.bounds = bounds;
        if (bounds.Z == target)
        {
            // Landed: only the player crossing the door can give it a new aim.
            updatesEachFrame = false;
            framing.player.WakeOnChange(this);
        }
    }
}
