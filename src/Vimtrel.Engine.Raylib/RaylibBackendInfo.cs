/*
 * Supplies the backend's window title, a constant taken from the engine's product name.
 */
namespace Vimtrel.Engine.Raylib;

public static class RaylibBackendInfo
{
    public const string WindowTitle = EngineInfo.ProductName;
}
