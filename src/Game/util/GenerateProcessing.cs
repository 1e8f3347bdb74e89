/// <summary>
/// Keeps a processing machine from taking more input than its output can hold: the input may hold one item
/// while the belt and the output together have room, none once they hold the output's capacity.
/// </summary>
public class GenerateProcessing : Behaviour
{
    /// <summary>The machine it throttles.</summary>
    public StackObjectProcessMachineBehaviour processing = null!;

    /// <inheritdoc/>
    protected override void Update()
    {
        var target = processing.targetContainer;
        if (!target.IsInitialized)
        {
            return;
        }

        // At or above: a restored belt or a smaller output may already hold more than the output's capacity.
        var n = processing.AllProcessingObjectCount + target.AllStackObjectsAmount;
        var origin = processing.originContainer;
        origin.capacity = n >= target.capacity ? 0 : 1;

        // The belt's count moves only with the input's or the output's (an item taken in, a product landing; one
        // made on the belt takes the place of its input): until one of them changes the answer stays.
        // A belt put back from the save changes no count, so it waits for that first.
        if (processing.BeltRestored && origin.WakeOnChange(this) && target.WakeOnChange(this))
        {
            updatesEachFrame = false;
        }
    }
}
