// The tests share the engine's current input snapshot and the process culture.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestCollectionOrderer(Vimtrel.Planner.Desktop.Tests.LastCollectionOrderer.Name, Vimtrel.Planner.Desktop.Tests.LastCollectionOrderer.Assembly)]
