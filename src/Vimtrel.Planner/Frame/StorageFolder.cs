using Vimtrel.Engine.Storage;

namespace Vimtrel.Planner;

/// <summary>The engine's per-user data folder, with the run's own folder (the program's --data-dir) first.</summary>
internal static class StorageFolder
{
    /// <summary>Set from <see cref="PlannerOptions.StoragePath"/> when a run is installed.</summary>
    public static string? overridePath;

    public static string path => PlannerProduct.dataFolder.Resolve(overridePath);
}
