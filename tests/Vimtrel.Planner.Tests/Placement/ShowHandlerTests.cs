using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Placement;

/// <summary>The Show target of a saved location when it must not lay anything out.</summary>
public sealed class ShowHandlerTests
{
    public static TheoryData<string, bool> Ignored => new()
    {
        // The finger is scrolling the list when it crosses the target.
        { "Small load carrier 600 x 400 x 280", true },
        // The catalog no longer has the object the location was filled with.
        { "Retired crate", false },
    };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void The_show_target_changes_nothing(string placedObject, bool dragging)
    {
        using var run = new ProjectRun();
        run.CreateProject("L1", "P1", "W1");
        ProjectRun.Handlers.GoToNewLocation();
        var location = ProjectRun.Core.aRCurrentLocationEntity!.aRLocation.value!;
        (location.Location_ID, location.PlacedObject, location.Fill, location.LocationWidth, location.LocationHeight) = ("A-01", placedObject, 4, 2m, 2m);
        ProjectRun.Handlers.SaveLocation();
        run.Frames();
        if (dragging)
        {
            var touch = Contexts.sharedInstance.input.CreateEntity();
            touch.isFirstTouchType = true;
            touch.AddTouchDrag(new Vector2(300f, 300f));
        }

        ProjectRun.Press(ProjectRun.LocationItems()[0].showButton!.sceneObject);
        run.Frames(1);

        var core = ProjectRun.Core;
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
        Assert.Empty(core.GetEntities(CoreMatcher.ARPlaceObject));
        Assert.False(core.hasARSelectedWarehouseObject);
        Assert.False(core.isARTrackedCamera);
    }
}
