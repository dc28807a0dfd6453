using System.Numerics;
using Vimtrel.Engine.Input;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Projects;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Ui;

[Collection(AllocationProofs.Name)]
public sealed class SteadyToastFrameTests
{
    [Fact]
    public void Frames_with_toasts_finding_their_room_a_scrolled_panel_and_a_moving_pointer_allocate_nothing()
    {
        using var run = ProjectRun.WithProject("A-01", "B-02", "C-03", "D-04", "E-05");
        run.Resize(800, 600);
        ProjectRun.Press(ProjectRun.ProjectItems().Single().sceneObject);
        run.Frames(3);
        // More toasts than the room beside the panel holds, held for the whole proof.
        for (var i = 0; i < 7; i++)
        {
            ProjectRun.Core.CreateEntity().AddARNotification("Toast " + i, "Held while the frames are measured", 0f, 60f, 1f);
        }

        run.Planner.Seconds(5f);
        var input = InputSnapshot.current;
        for (var i = 0; i < 40; i++)
        {
            input.MovePointerTo(new Vector2(40f + (i * 9f), 300f));
            run.Frames(1);
        }

        var allocated = Allocations.Measure(() =>
        {
            // The pointer sweeps over the panel's buttons and the list, so the hover is looked for every frame.
            for (var i = 0; i < 200; i++)
            {
                input.MovePointerTo(new Vector2(40f + ((i % 40) * 9f), 300f));
                run.Frames(1);
            }
        });

        Assert.Equal(0, allocated);
        var shown = ProjectRun.Core.GetEntities(CoreMatcher.ARNotification).Count(e => e.hasView && e.view.value!.activeInHierarchy);
        Assert.InRange(shown, 1, 6);
    }
}
