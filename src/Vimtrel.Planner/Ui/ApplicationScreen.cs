using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Ui;

/// <summary>Marks the root object of a screen. A screen may have several roots with the same value.</summary>
public sealed class ApplicationScreen : Behaviour
{
    public ScreenMode screen;
}
