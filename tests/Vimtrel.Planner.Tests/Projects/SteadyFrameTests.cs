/*
 * Runs a project to a settled state, then requires 60 further frames to allocate nothing, once on
 * the main screen and once on the project screen.
 */
using Vimtrel.Planner.Model;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Projects;

[Collection(AllocationProofs.Name)]
public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData(ScreenMode.MainScreen)]
    [InlineData(ScreenMode.ProjectScreen)]
    public void Idle_frames_over_the_project_screens_allocate_nothing(ScreenMode screen)
    {
        using var run = new ProjectRun();
        run.CreateProject("L1", "P1", "W1");
        // CreateProject leaves the project screen open, so the other case needs no step here.
        if (screen == ScreenMode.MainScreen)
        {
            ProjectRun.Handlers.GoToMainScreen();
        }
        // Long enough for every toast to have faded and gone.
        run.Frames(200);

        Assert.Equal(0, Allocations.Measure(() =>
        {
            run.Frames(60);
        }));
    }
}
