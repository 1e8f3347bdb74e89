using Engine.Physics;

/// <summary>
/// Keeps a character's carried stack out of walls and station tops, and lets it lean a little against the walk:
/// the stack slides back towards the carrier when something solid stands in front of it.
/// </summary>
public sealed class CarriedStackPlacement : Behaviour
{
    /// <summary>The stack's holder (the container's object), a child of the carrier.</summary>
    public Transform? stack;

    /// <summary>How far in front of the carrier the stack is held with nothing in the way.</summary>
    public float reach = 0.5f;

    /// <summary>The closest the stack comes to the carrier.</summary>
    public float minReach = 0.2f;

    /// <summary>Half the depth of a carried item: how much room the stack needs in front of its centre.</summary>
    public float halfDepth = 0.2f;

    /// <summary>Largest lean against the walk, in degrees.</summary>
    public float maxLean = 7f;

    private const int CarrierLayerMask = ~(1 << StackObjectsContainerBehaviour.CharacterLayer);
    private static readonly float[] s_probeHeights = { 0.35f, 0.9f, 1.5f };

    // Degrees of lean too small to see.
    private const float SettledLean = 1e-3f;

    private Vector3 _lastPosition;
    private Vector3 _probedAt;
    private Vector3 _probedForward;
    private int _probedVersion = -1;
    private float _probedFree;
    private float _probedLength;
    private float _reachNow = -1f;
    private float _lean;

    protected override void LateUpdate()
    {
        if (stack is null || Time.deltaTime <= 0f)
        {
            return;
        }

        var t = transform;
        var forward = t.forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f)
        {
            return;
        }

        forward = Vector3.Normalize(forward);

        // The nearest solid thing ahead at the heights the stack spans; asked again only when the carrier or
        // anything solid moved since.
        var position = t.position;
        var version = Physics.colliderVersion;
        float free;
        var length = reach + halfDepth;
        if (version == _probedVersion && position == _probedAt && forward == _probedForward && length == _probedLength)
        {
            free = _probedFree;
        }
        else
        {
            free = length;
            for (var i = 0; i < s_probeHeights.Length; i++)
            {
                var origin = position + new Vector3(0f, s_probeHeights[i], 0f);
                if (Physics.Raycast(new Ray(origin, forward), out var hit, length, CarrierLayerMask) && hit.distance < free)
                {
                    free = hit.distance;
                }
            }

            (_probedVersion, _probedAt, _probedForward, _probedLength, _probedFree) = (version, position, forward, length, free);
        }

        var wanted = Math.Clamp(free - halfDepth, minReach, reach);
        _reachNow = _reachNow < 0f ? wanted : Mathf.MoveTowards(_reachNow, wanted, Time.deltaTime * 4f);

        // Leans back against the walk, and settles when the carrier stops; the last thousandth of a degree is dropped,
        // or the easing would creep on at the smallest float for ever.
        var speed = Vector3.Distance(t.position, _lastPosition) / Time.deltaTime;
        _lastPosition = t.position;
        var lean = Mathf.Clamp01(speed / 4f) * maxLean;
        _lean += (lean - _lean) * MathF.Min(1f, Time.deltaTime * 6f);
        if (MathF.Abs(_lean - lean) < SettledLean)
        {
            _lean = lean;
        }

        // Eased in floats the lean would creep for seconds in steps too small to see, moving the stack each frame.
        if (MathF.Abs(lean - _lean) < 0.001f)
        {
            _lean = lean;
        }

        var local = stack.localPosition;
        stack.localPosition = new Vector3(local.X, local.Y, _reachNow);
        stack.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_lean * Mathf.Deg2Rad);

        // Standing, upright and as far out as the way allows: nothing changes until the stack moves (with the
        // carrier too) or something solid comes, goes or moves.
        if (speed == 0f && _lean == lean && _reachNow == wanted)
        {
            updatesEachFrame = false;
            stack.WakeOnChange(this);
            Physics.WakeOnColliderChange(this);
        }
    }
}
