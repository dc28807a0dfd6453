/*
 * Pins the Raylib window title to the product name, letter for letter.
 */
namespace Vimtrel.Planner.Desktop.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void Product_name_is_the_window_title() =>
        Assert.Equal("Vimtrel Planner", Vimtrel.Engine.Raylib.RaylibBackendInfo.WindowTitle);
}
