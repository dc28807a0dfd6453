/*
 * Checks that without a world the current event system throws an explanatory error, while text
 * measuring still has the headless measurer to use.
 */
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

public sealed class UiRunTests
{
    [Fact]
    public void The_ui_of_no_world_is_an_error_that_says_so_while_text_still_measures()
    {
        Assert.False(World.exists);

        var error = Assert.Throws<InvalidOperationException>(() => EventSystem.current);
        Assert.StartsWith("No world is running", error.Message, StringComparison.Ordinal);
        Assert.IsType<HeadlessTextMeasurer>(TextMetrics.measurer);
    }

}
