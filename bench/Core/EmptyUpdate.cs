namespace Bench.Core;

/// <summary>A behaviour whose Update does nothing: the cost measured is the engine's.</summary>
public sealed class EmptyUpdate : Behaviour
{
    protected override void Update()
    {
    }
}
