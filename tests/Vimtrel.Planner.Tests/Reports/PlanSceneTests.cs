/*
 * Drives the plan panel, the report export and the placement card through the running user
 * interface. The first two tests start from OpenProjectWithOneLocation, which saves a project and
 * reopens it from the list, then press buttons and inspect the files handed to the recorded share
 * sheet. The placement test skips that route and sets up the current location directly. Frames
 * must run between steps, because screens and texts are updated by them.
 */
using System.Globalization;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Reports;

/// <summary>The plan and the report from the project screen, pressed with the pointer where the layout put them.</summary>
public sealed class PlanSceneTests
{
    /// <summary>
    /// Press and release each get a frame of their own, closed by EndFrame, so the key is seen
    /// going down and coming up again instead of staying held for later steps.
    /// </summary>
    internal static void Escape(ProjectRun run)
    {
        InputSnapshot.current.PressKey(Key.Escape);
        run.Frames(1);
        InputSnapshot.current.EndFrame();
        InputSnapshot.current.ReleaseKey(Key.Escape);
        run.Frames(1);
        InputSnapshot.current.EndFrame();
    }

    /// <summary>
    /// The caller owns the returned run and must dispose it.
    /// </summary>
    private static ProjectRun OpenProjectWithOneLocation()
    {
        var run = new ProjectRun();
        var project = run.CreateProject("L12", "Brackets", "WS4");
        project.aRProject.value!.Locations!.Add(Export.ExportSeamTests.ExampleLocation());
        // The location has to be in the project before the save is requested, and the frame after
        // it lets the request be handled before the screen changes.
        ProjectRun.Core.CreateEntity().isARSaveProjectRequest = true;
        run.Frames();
        ProjectRun.Press("GoToMainScreen", ScreenMode.ProjectScreen);
        run.Frames();
        // Single fails unless the list shows exactly one project.
        ProjectRun.Press(ProjectRun.ProjectItems().Single().sceneObject);
        run.Frames();
        return run;
    }

    [Fact]
    public void The_plan_opens_from_its_location_with_the_figures_and_Escape_closes_it()
    {
        using var run = OpenProjectWithOneLocation();
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);

        ProjectRun.Press("planButton");
        run.Frames(2);

        var panel = PlanPanel.Find()!;
        Assert.True(panel.isOpen);
        Assert.StartsWith("Objects asked: 8 (5 filled, 3 empty)", panel.figuresText!.text, StringComparison.Ordinal);
        Assert.NotNull(panel.shownPicture);
        Assert.Equal("Plan · A-01", panel.heading!.text);

        ProjectRun.Press("PlanSavePng");
        // The newest request is the last one; its file name carries the location's ID, A-01.
        var saved = run.ShareSheet.requests[^1].filePath!;
        Assert.Equal("Plan-A-01.png", Path.GetFileName(saved));
        // Every PNG file starts with these four bytes, so this checks the content and not just the
        // extension.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(saved)[..4]);

        Escape(run);

        Assert.False(panel.isOpen);
        // Escape closes the panel only; it must not also leave the project screen.
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
    }

    [Fact]
    public void Export_report_hands_a_pdf_named_after_the_project_to_the_share_panel()
    {
        using var run = OpenProjectWithOneLocation();

        ProjectRun.Press("ExportReportButton");

        var request = run.ShareSheet.requests[^1];
        // The name joins the three values given to CreateProject: L12, Brackets and WS4.
        Assert.Equal("Report-L12-Brackets-WS4.pdf", Path.GetFileName(request.filePath));
        var bytes = File.ReadAllBytes(request.filePath!);
        Assert.Equal("%PDF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
    }

    [Fact]
    public void The_placement_screen_shows_the_figures_of_the_location_being_laid_out()
    {
        // The expected card text has a decimal point (1.01 m), so the culture is pinned, and
        // restored even when an assertion throws.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            ShowFigures();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    private static void ShowFigures()
    {
        using var run = new ProjectRun();
        var location = new LocationJson
        {
            Location_ID = "A-01",
            Fill = 5,
            Empty = 3,
            Position = (int)PlacementMode.FromFrontToBack,
            Border = 5,
            LeftRightMargin = 10,
            TopBottomMargin = 10,
            LocationWidth = 2.0m,
            LocationHeight = 1.2m,
            PlacedObject = "Test box",
        };
        // The box size comes from the template whose name equals PlacedObject, so it has to be
        // registered before the figures are shown.
        ApplicationController.instance!.placeModelsTemplates.Add(new WarehouseObject { name = "Test box", sizeBounds = new(0.40f, 0.50f, 0.30f) });
        var current = ProjectRun.Core.CreateEntity();
        current.AddARLocation(location);
        current.isARCurrentLocation = true;

        ProjectRun.Core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);
        run.Frames(2);

        var card = ProjectRun.Find("PlacementFiguresText").GetBehaviour<Text>()!;
        // Six spots hold 8 objects in two layers; 6 × 0.40 × 0.30 = 0.72 m² of 2.40 m² is 30 %.
        Assert.Equal("3 × 2 per layer · 8 objects in 2 layers\nFloor covered 30 % · stack 1.01 m", card.text);

        // The record is changed in place and one frame must be enough for the card to follow. The
        // grid stays 3 × 2, as it depends on floor and box, not on the count.
        location.Fill = 1;
        location.Empty = 0;
        run.Frames(1);
        Assert.StartsWith("3 × 2 per layer · 1 object in 1 layer", card.text, StringComparison.Ordinal);
    }
}
