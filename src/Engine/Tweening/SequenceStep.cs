namespace Engine.Tweening;

internal struct SequenceStep
{
    public int Child;          // slot of the owned tween, or -1 for a callback or an interval
    public Action? Callback;
    public double Start;
    public double Length;
    public bool Done;          // reached its end in the current forward pass
}
