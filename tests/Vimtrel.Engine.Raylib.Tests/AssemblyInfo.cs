// One window for the whole process; its tests share the engine's current input snapshot.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
