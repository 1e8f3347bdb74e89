/// <summary>A burst of confetti the moment an unlockable object starts growing into view during play.</summary>
public sealed class UnlockCelebration : Behaviour
{
    /// <summary>The object's "Render" child, whose growth starts the burst.</summary>
    public Transform? render;

    /// <summary>The confetti.</summary>
    public ParticleSystem? confetti;

    /// <summary>The object whose growth is celebrated.</summary>
    public UnlockObjectBaseBehaviour? unlockable;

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
        ps.bursts.Add(new ParticleBurst(0f, 36));
        ps.startLifetime = 1.1f;
        ps.startSpeed = 4.5f;
        ps.startSize = 0.16f;
        ps.startColor = Color.FromHex("#FFD23F");
        ps.endAlpha = 0f;
        ps.gravityModifier = 1f;
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 35f;
        ps.shapeRadius = 0.6f;
        var watcher = unlockable.gameObject.AddComponent<UnlockCelebration>();
        watcher.render = render;
        watcher.confetti = ps;
        watcher.unlockable = unlockable;
    }

    protected override void OnEnable() => _lastScale = -1f;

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
        }

        _lastScale = scale;
    }
}
