// The facts of the content come from loading the real scene in this process, which shares the engine's static state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
