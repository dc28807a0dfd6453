/*
 * Starts the planner on a list file that is not valid JSON and checks the notice and the hint,
 * then creates a project and checks that the hint recovers.
 */
using System.Text;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>A list file that cannot be read must not look like a planner without projects.</summary>
public sealed class UnreadableListTests
{
    [Fact]
    public void The_start_says_the_list_cannot_be_read_instead_of_no_projects_yet()
    {
        // The callback plants the broken file in the run's folder, so it is there before the first
        // frame.
        using var run = new ProjectRun(folder => File.WriteAllBytes(Path.Combine(folder, "ProjectsList.json"), Encoding.UTF8.GetBytes("this is no list of projects")));
        run.Frames(3);

        var hint = ProjectRun.Find("ProjectListHint", ScreenMode.MainScreen).GetBehaviour<Text>()!;
        Assert.Empty(ProjectRun.ProjectItems());
        Assert.Contains(run.Notifications, n => n.Title == "Project list" && n.Description == ProjectListFile.UnreadableNotice);
        Assert.Equal(ProjectListHint.Unreadable, hint.text);

        run.CreateProject("L1", "P1", "W1");
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames(3);
        // The same Text is read again: the unreadable state must not stick once a project exists.
        Assert.Equal(ProjectListHint.Filled, hint.text);
    }
}
