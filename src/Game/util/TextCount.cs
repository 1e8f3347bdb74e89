using Engine.UI;

/// <summary>
/// What <see cref="TextExtend"/> knows of one label, on the label's object: the number last written and how, and
/// the count under way. The count steps in this component's Update rather than in a routine started per change,
/// so a label that changes every frame (the money counter while paying) allocates nothing.
/// </summary>
internal sealed class TextCount : Behaviour
{
    // Frame times are floats: a step is due once the clock is within this of its time, as a routine's wait is.
    private const double DueTolerance = 1e-5;

    /// <summary>The label counted.</summary>
    public Text? label;

    // The text the label was last given here, and the number it stands for.
    internal string? shownText;
    internal int shownValue;
    internal Func<int, string>? format;

    /// <summary>Set while a count runs or was cut short by switching the label off; cleared when one ends.</summary>
    internal bool counting;

    private bool _running;
    private int _n;
    private int _difference;
    private int _size;
    private int _steps;
    private double _dueAt;

    /// <summary>Starts a count from the shown value towards <see cref="TextExtend.temptext"/>; the first step comes after one step's time.</summary>
    internal void Begin(int from)
    {
        _n = from;
        _difference = TextExtend.temptext - from;
        counting = true;
        if (_difference == 0)
        {
            _running = false;
            TextExtend.Finish(this);
            return;
        }

        _running = true;
        _steps = 0;
        _size = TextExtend.StepSize(_difference);
        _dueAt = Time.timeAsDouble + TextExtend.StepSeconds;
        updatesEachFrame = true;
    }

    protected override void Update()
    {
        if (!_running)
        {
            // No count under way: asleep until the next one begins.
            updatesEachFrame = false;
            return;
        }

        if (_dueAt > Time.timeAsDouble + DueTolerance || label is null)
        {
            return;
        }

        // The target may have moved since the count began: it ends on whichever target it reaches or passes.
        var target = TextExtend.temptext;
        _n = _difference > 0 ? _n + _size : _n - _size;
        if (_difference > 0 ? _n >= target : _n <= target)
        {
            End();
            return;
        }

        TextExtend.Show(label, _n);
        _steps++;
        if (_steps >= TextExtend.MaxSteps)
        {
            End();
            return;
        }

        _dueAt = Time.timeAsDouble + TextExtend.StepSeconds;
    }

    // Switching the label off stops its count where it is, as it stops any routine on it.
    protected override void OnDisable() => _running = false;

    private void End()
    {
        _running = false;
        TextExtend.Finish(this);
    }
}
