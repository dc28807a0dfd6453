/*
 * Reaches the location, placement and project screens with no project created or opened, then
 * tries to save from each. The first two must raise the no-project notice and stay on screen,
 * while the project form must save a new project and make it the current one. Each test has its
 * own ProjectRun and runs frames after an action before it reads the screen or the notices.
 */
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>A measurement begun from the projects list has no project to go into: the planner is told, and nothing on screen is lost.</summary>
public sealed class NoProjectTests
{
    [Fact]
    public void The_location_form_without_a_project_says_so_and_stays()
    {
        using var run = new ProjectRun();
        // Switching the screen directly skips the choice of a project, so none is current when the
        // form is confirmed.
        ProjectRun.Core.ReplaceScreenMode(ScreenMode.LocationScreen);
        run.Frames();
        ProjectRun.Type("Location_ID", "A-01");
        ProjectRun.Type("Part_ID", "P-1");
        ProjectRun.Type("Capacity", "8");

        ProjectRun.Press("ConfirmLocationButton", ScreenMode.LocationScreen);
        run.Frames();

        Assert.Equal(ScreenMode.LocationScreen, ProjectRun.Screen);
        Assert.Contains(run.Notifications, n => n.Title == ProjectFeedback.NoProjectTitle);
        // The typed text must survive the refusal, so that nothing has to be entered twice.
        Assert.Equal("A-01", ProjectRun.Input("Location_ID").text);
    }

    [Fact]
    public void Saving_a_location_without_a_project_says_so_and_keeps_the_placement_on_screen()
    {
        using var run = new ProjectRun();
        ProjectRun.Core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);
        run.Frames();

        ProjectRun.Handlers.SaveLocation();
        run.Frames();

        Assert.Equal(ScreenMode.PlaceObjectsScreen, ProjectRun.Screen);
        Assert.Contains(run.Notifications, n => n.Title == ProjectFeedback.NoProjectTitle);
    }

    [Fact]
    public void The_project_form_reached_without_a_project_saves_a_new_one()
    {
        using var run = new ProjectRun();
        // Measuring from the projects list, then "Back to project" on the location form.
        ProjectRun.Core.ReplaceScreenMode(ScreenMode.LocationScreen);
        run.Frames();
        ProjectRun.Press("GoToProjectScreen", ScreenMode.LocationScreen);
        run.Frames();
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
        ProjectRun.Type("Line_ID", "L1");
        ProjectRun.Type("PFEP_Name", "P1");
        ProjectRun.Type("WorkStation_Name", "W1");

        ProjectRun.Press("ConfirmProjectButton", ScreenMode.ProjectScreen);
        run.Frames(3);

        Assert.Contains(run.Notifications, n => n.Title == "Project save");
        Assert.Equal(["L1"], ProjectRun.ListFile().projects!.Select(p => p.Line_ID));
        // The null-conditional steps turn a missing current project into a failed comparison
        // instead of an exception.
        Assert.Equal("L1", ProjectRun.Core.aRCurrentProjectEntity?.aRProject.value?.Line_ID);
    }
}
