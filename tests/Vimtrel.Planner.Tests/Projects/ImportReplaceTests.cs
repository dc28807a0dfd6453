/*
 * Checks that importing a CSV whose three project names match an existing project swaps that
 * project's locations for the file's, with a notification giving both counts. The first import has
 * nothing to replace and must stay silent; the second must report the change and leave only its
 * own location in the list file.
 */
using System.Text;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>An import into a project of the same names replaces its locations; the planner is told how many went.</summary>
public sealed class ImportReplaceTests
{
    private static void Import(ProjectRun run, string text)
    {
        var path = Path.Combine(ProjectRun.Folder, "import-" + Guid.NewGuid().ToString("N") + ".csv");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        // The picker hands over this path once PickFile is pressed, so it is set first.
        run.FilePicker.nextPath = path;
        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        run.Frames(3);
    }

    [Fact]
    public void Replacing_a_projects_locations_says_how_many_were_replaced_by_how_many()
    {
        using var run = new ProjectRun();
        Import(run, "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID\nL1;P;W;A1;X\nL1;P;W;A2;X\nL1;P;W;A3;X");
        Assert.DoesNotContain(run.Notifications, n => n.Title == ProjectUtils.ReplacedTitle);
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();

        Import(run, "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID\nL1;P;W;B1;Y");

        Assert.True(run.Notified(ProjectUtils.ReplacedTitle, "L1 · P · W: its 3 locations were replaced by the 1 location of the file"));
        Assert.Equal(["B1"], ProjectRun.ListFile().projects!.Single().Locations!.Select(l => l.Location_ID));
    }
}
