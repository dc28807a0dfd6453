using Vimtrel.Engine.Storage;

namespace Vimtrel.Planner.Model;

/// <summary>The program's name and where it keeps each planner's data; the engine is told both.</summary>
public static class PlannerProduct
{
    public const string Name = "Vimtrel Planner";

    /// <summary>~/.local/share/VimtrelPlanner on Linux unless --data-dir or VIMTREL_DATA_DIR say otherwise.</summary>
    public static DataFolder dataFolder { get; } = new DataFolder("VimtrelPlanner", "VIMTREL_DATA_DIR");
}
