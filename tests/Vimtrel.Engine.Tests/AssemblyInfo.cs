// Engine state (tween runner, canvases, input, time) is shared by design; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
