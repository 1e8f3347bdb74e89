namespace Engine.Tweening;

/// <summary>The pooled state of one tween; handles refer to it by slot and generation.</summary>
internal sealed class TweenCore
{
    public int Generation;
    public bool Dead;
    public int Owner = -1;
    public TweenKind Kind;
    public SceneObject? Target;
    public Transform? Transform;

    public float Duration;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    public int Loops = 1;
    public LoopType LoopType;
    public double Elapsed;
    public bool Started;

    public Action? OnComplete;
    public Action<float>? OnUpdate;

    // Values: To is the target (or the punch, or the Euler delta); Start is read when the tween first moves.
    public float FromF;
    public float ToF;
    public Vector3 To;
    public Vector3 Start;
    public Quaternion StartRotation;
    public Quaternion EndRotation;
    public Quaternion LoopStep;
    public RotateMode Mode;
    public float JumpPower;
    public int NumJumps;
    public int Vibrato;
    public float Elasticity;

    // Sequences.
    // Room for a short sequence, made with the pooled core, so that a core's first sequence allocates nothing.
    public readonly List<SequenceStep> Steps = new(4);
    public double SequenceLength;
    public int Cycle;

    public void Reset()
    {
        Dead = false;
        Owner = -1;
        Target = null;
        Transform = null;
        Duration = 0f;
        Delay = 0f;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        Elapsed = 0d;
        Started = false;
        OnComplete = null;
        OnUpdate = null;
        Steps.Clear();
        SequenceLength = 0d;
        Cycle = 0;
    }

    /// <summary>Time from start to the end of the last loop; infinite for endless loops.</summary>
    public double TotalLength
    {
        get
        {
            var once = Kind == TweenKind.Sequence ? SequenceLength : Duration;
            return Loops < 0 ? double.PositiveInfinity : Delay + (once * Loops);
        }
    }
}
