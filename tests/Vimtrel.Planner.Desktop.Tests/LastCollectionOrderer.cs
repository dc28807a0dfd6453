using Xunit.Abstractions;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// Runs the collection that opens a window inside the test process after every other one: once the
/// native library is loaded it stays, and the headless tests check that they never load it.
/// </summary>
public sealed class LastCollectionOrderer : ITestCollectionOrderer
{
    public const string Name = "Vimtrel.Planner.Desktop.Tests.LastCollectionOrderer";
    public const string Assembly = "Vimtrel.Planner.Desktop.Tests";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var all = testCollections.ToList();
        all.Sort((a, b) => IsLast(a).CompareTo(IsLast(b)));
        return all;
    }

    static bool IsLast(ITestCollection collection) => collection.DisplayName == InProcessWindowCollection.Name;
}

[CollectionDefinition(Name)]
public sealed class InProcessWindowCollection
{
    public const string Name = "In-process window";
}
