/// <summary>A burst of coloured confetti and a pop the moment an unlockable object starts growing into view during play.</summary>
public sealed class UnlockCelebration : Behaviour
{
    /// <summary>The object's "Render" child, whose growth starts the burst.</summary>
    public Transform? render;

    /// <summary>The confetti.</summary>
    public ParticleSystem? confetti;

    /// <summary>The object whose growth is celebrated.</summary>
    public UnlockObjectBaseBehaviour? unlockable;

    /// <summary>Bright, party colours that stand out on the warm floor.</summary>
    public static readonly Color[] ConfettiColors =
    {
        Color.FromHex("#FF4D6D"), Color.FromHex("#FFC93C"), Color.FromHex("#3EC1D3"), Color.FromHex("#7BD389"),
        Color.FromHex("#9B5DE5"), Color.FromHex("#FF8A1F"),
    };

    private float _lastScale = -1f;

    /// <summary>Adds the confetti and the watcher to an unlockable object.</summary>
    public static void AddTo(UnlockObjectBaseBehaviour unlockable, Transform render)
    {
        var go = SceneKit.Node("Confetti", unlockable.transform, new Vector3(0, 0.6f, 0));
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.2f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 60));

        // Room for two bursts in flight, not the default thousand, made now so the unlock's frame makes nothing.
        ps.maxParticles = 120;
        ps.ReserveParticles();
        ps.startLifetime = 1.6f;
        ps.startSpeed = 7f;
        ps.startSize = 0.2f;
        ps.startColor = Color.white;
        ps.startColors.AddRange(ConfettiColors);
        ps.confetti = true;
        ps.drag = 2.2f;
        ps.endAlpha = 0.6f;
        ps.gravityModifier = 0.45f;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 40f;
        ps.shapeRadius = 0.5f;
        var watcher = unlockable.gameObject.AddComponent<UnlockCelebration>();
        watcher.render = render;
        watcher.confetti = ps;
        watcher.unlockable = unlockable;
    }

    protected override void OnEnable()
    {
        _lastScale = -1f;
        updatesEachFrame = true;
    }

    /// <summary>The object's growth was reset to nothing: watch for it to start again.</summary>
    public void Watch() => updatesEachFrame = true;

    protected override void Update()
    {
        if (render is null || confetti is null)
        {
            return;
        }

        // Objects restored by the start grow too, but only unlocks during play are celebrated.
        var scale = render.localScale.X;
        if (_lastScale == 0f && scale > 0f && unlockable is not null && !unlockable.ShownByRestore)
        {
            confetti.Play();
            GameSounds.Cue(GameCue.Unlock);
        }

        // Grown (or growing) and seen so: nothing is celebrated again until the growth is reset to nothing.
        if (scale > 0f && _lastScale > 0f)
        {
            updatesEachFrame = false;
        }

        _lastScale = scale;
    }
}
