/*
 * Drives the export menu and the plan's save buttons by pressing them as a user would, then looks
 * at what reached the share panel. OpenProject starts an application with one saved project and
 * opens it; each test goes on from there. Frames must run after a press before its effect is
 * checked.
 */
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Export;

/// <summary>"Export…" on the project screen, pressed through the pointer as a planner does.</summary>
public sealed class ExportMenuTests
{
    /// <summary>
    /// The list must hold exactly one project, or Single throws. The caller disposes the returned
    /// run.
    /// </summary>
    private static ProjectRun OpenProject()
    {
        var run = ExportSeamTests.RunWithProject(out _);
        ProjectRun.Press("GoToMainScreen", ScreenMode.ProjectScreen);
        run.Frames();
        ProjectRun.Press(ProjectRun.ProjectItems().Single().sceneObject);
        run.Frames();
        return run;
    }

    /// <summary>
    /// The png plan is not among them, because it shows a single location while this menu exports
    /// the whole project.
    /// </summary>
    public static TheoryData<string> Formats => new() { "csv", "pdf", "xlsx", "dxf", "glb" };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_format_of_the_menu_hands_its_file_to_the_share_panel(string format)
    {
        using var run = OpenProject();
        // Counted beforehand, so the check is for exactly one new request.
        var shared = run.ShareSheet.requests.Count;

        ProjectRun.Press("ExportMenuButton");
        run.Frames(2);
        Assert.True(ExportMenu.Find()!.isOpen);
        ProjectRun.Press("ExportAs-" + format);
        run.Frames(2);

        Assert.False(ExportMenu.Find()!.isOpen);
        Assert.Equal(shared + 1, run.ShareSheet.requests.Count);
        var file = run.ShareSheet.requests[^1].filePath!;
        Assert.Equal("." + format, Path.GetExtension(file));
        Assert.True(new FileInfo(file).Length > 0);
    }

    [Theory]
    [InlineData("PlanSavePng", ".png")]
    [InlineData("PlanSaveDxf", ".dxf")]
    [InlineData("PlanSaveGlb", ".glb")]
    public void The_plan_of_a_location_is_saved_in_each_of_its_formats(string button, string extension)
    {
        using var run = OpenProject();
        ProjectRun.Press("planButton");
        run.Frames(2);

        ProjectRun.Press(button);
        run.Frames(2);

        var file = run.ShareSheet.requests[^1].filePath!;
        // Only the end of the name is fixed, so the location's id must come last, before the
        // extension.
        Assert.EndsWith("A-01" + extension, Path.GetFileName(file), StringComparison.Ordinal);
        Assert.True(new FileInfo(file).Length > 0);
    }

    [Fact]
    public void The_menu_lists_the_formats_of_a_whole_project_and_Close_shares_nothing()
    {
        using var run = OpenProject();
        ProjectRun.Press("ExportMenuButton");
        run.Frames(2);

        foreach (var exporter in Exporters.All)
        {
            // Checked both ways: a format with the project scope needs its button, and one without
            // it must have none.
            var listed = exporter.format.scope.HasFlag(ExportScope.Project);
            Assert.Equal(listed, ExportMenu.Find()!.sceneObject.transform.Find("Dialog/" + ExportMenu.ButtonName(exporter.format)) is not null);
        }
        // Taken with the menu open, so the comparison covers just the press on Close.
        var shared = run.ShareSheet.requests.Count;
        ProjectRun.Press("ExportMenuClose");
        run.Frames(2);

        Assert.False(ExportMenu.Find()!.isOpen);
        Assert.Equal(shared, run.ShareSheet.requests.Count);
    }
}
