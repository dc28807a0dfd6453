namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// Tests that change what the whole process shares, not one world (the console's writer, the default
/// culture of new threads), run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process state";
}
