/*
 * Starts the planner with a list file of 5,000 projects and checks what the main screen spends on
 * them. Each project has a row item, but a row outside the view must belong to no canvas, and 60
 * further frames must allocate nothing.
 */
using System.Globalization;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>The main screen over a list far longer than its view: what is out of view costs the frame nothing.</summary>
[Collection(AllocationProofs.Name)]
public sealed class LongListTests
{
    private const int Rows = 5000;

    [Fact]
    public void Rows_out_of_view_are_not_laid_out_and_the_steady_frame_allocates_nothing()
    {
        // The callback gets the run's folder and writes the list file there, so the planner finds
        // it when it loads its list.
        using var run = new ProjectRun(folder => File.WriteAllBytes(Path.Combine(folder, "ProjectsList.json"), ProjectFiles.ListFileBytes(LongList())));
        // These frames let loading and the first layout finish before anything is counted or
        // measured.
        run.Frames(200);
        var items = ProjectRun.ProjectItems();
        Assert.Equal(Rows, items.Count);

        var shown = 0;
        foreach (var item in items)
        {
            var rect = item.sceneObject.GetBehaviour<RectTransform>()!;
            if (UiQuery.IsVisible(rect))
            {
                shown++;
            }
            else
            {
                Assert.Null(Canvas.Of(rect));
            }
        }
        // At least one row has to be visible, or the check on hidden rows would also pass on an
        // empty screen.
        Assert.InRange(shown, 1, 40);
        Assert.True(UiQuery.IsVisible(items[0].sceneObject.GetBehaviour<RectTransform>()!));

        Assert.Equal(0, Allocations.Measure(() =>
        {
            run.Frames(60);
        }));
    }

    private static ProjectListJson LongList()
    {
        var list = new ProjectListJson { projects = new List<ProjectJson>(Rows) };
        for (var i = 0; i < Rows; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            list.projects.Add(new ProjectJson { GUID = Guid.NewGuid().ToString("N"), Line_ID = "L" + n, PFEP_Name = "P" + n, WorkStation_Name = "W" + n, Locations = [], Created = new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc) });
        }
        return list;
    }
}
