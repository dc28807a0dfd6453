// The tests share the engine's current input snapshot and the process culture.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
