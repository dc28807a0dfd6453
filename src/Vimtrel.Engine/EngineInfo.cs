/*
 * Holds the product name, a const that dependent assemblies copy when compiled.
 */
namespace Vimtrel.Engine;

public static class EngineInfo
{
    public const string ProductName = "Vimtrel Planner";
}
