// Tests share the engine's static state (Time, Input, managers' Instance): one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
