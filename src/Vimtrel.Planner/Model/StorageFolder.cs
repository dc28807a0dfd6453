using Vimtrel.Engine;
using Vimtrel.Engine.Storage;

namespace Vimtrel.Planner.Model;

/// <summary>The engine's per-user data folder, with the run's own folder (the program's --data-dir) first.</summary>
internal static class StorageFolder
{
    /// <summary>The running world's, set from <see cref="PlannerOptions.StoragePath"/> when a run is installed.</summary>
    public static string? overridePath
    {
        get => World.current.GetModule<Choice>().overridePath;
        set => World.current.GetModule<Choice>().overridePath = value;
    }

    public static string path => PlannerProduct.dataFolder.Resolve(overridePath);

    /// <summary>The world module that holds the run's folder.</summary>
    internal sealed class Choice
    {
        public string? overridePath;
    }
}
