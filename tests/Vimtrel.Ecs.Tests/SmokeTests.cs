/*
 * Sets one component on an entity and one on the context itself, then reads both back through
 * their typed accessors and checks a matcher's text form.
 */
namespace Vimtrel.Ecs.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void Generated_accessors_work()
    {
        var core = new CoreContext();
        var e = core.CreateEntity();
        e.AddARNotification("t", "d", 1, 2, 3);
        Assert.True(e.hasARNotification);
        Assert.Equal("t", e.aRNotification.title);
        core.ReplaceScreenMode(ScreenMode.BuildSquareFloorScreen);
        Assert.Equal(ScreenMode.BuildSquareFloorScreen, core.screenMode.value);
        Assert.Equal("AllOf(ARNotification)", CoreMatcher.ARNotification.ToString());
    }
}
