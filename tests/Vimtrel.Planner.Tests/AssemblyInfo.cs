// The engine, the UI and the shared contexts are process-wide; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
