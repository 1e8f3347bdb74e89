namespace Game.Tests.Fixtures;

/// <summary>Counts how often its object is switched on and off.</summary>
public sealed class ActivationCounter : Behaviour
{
    public int enables;
    public int disables;

    protected override void OnEnable() => enables++;

    protected override void OnDisable() => disables++;
}
