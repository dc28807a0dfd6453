using Vimtrel.Engine;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Hall;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Photo;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Store;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Shell;

/// <summary>The buttons and panels the features above a screen's own put on it: only the shell knows them all.</summary>
internal static class ScreenExtras
{
    /// <summary>The photo's button on the placement screen.</summary>
    internal static ScreenAction InPhoto => new(PhotoMeasurePanel.ShowLayoutButtonName, "In photo", PhotoMeasurePanel.ShowCurrentLayout);

    /// <summary>What the main and the project screen show beside the projects' own.</summary>
    internal static ProjectScreenExtras ForProjects() => new()
    {
        mainActions =
        [
            new(PhotoMeasurePanel.OpenButtonName, PhotoMeasurePanel.Title, PhotoMeasurePanel.ShowFromMain),
            new(CatalogWindow.OpenButtonName, CatalogWindow.Title, CatalogWindow.Show),
        ],
        mainPanels =
        [
            PhotoMeasurePanel.Build,
            CatalogWindow.Build,
            (canvas, theme) =>
            {
                PlatformPanels.Build(canvas, theme);
                SharePanel.copyName = ProjectNames.CopyFileName;
            },
            StorePanels.Build,
        ],
        headerAction = new("ExportMenuButton", "Export…", ExportMenu.ShowForCurrentProject),
        locationActions =
        [
            new("NewLocationFromPhotoButton", "From photo", PhotoMeasurePanel.ShowForNewLocation),
            new("ExportReportButton", "Export report", ReportExport.ExportCurrentProject),
            new("HallViewButton", "Hall", () => HallPanel.Find()?.ShowCurrentProject()),
        ],
        projectPanels =
        [
            (canvas, theme) => HallPanel.Build(canvas, theme, Contexts.sharedInstance),
            (canvas, theme) => PlanPanel.Build(canvas, theme, SharePlan),
            ExportMenu.Build,
            // On the canvas, which stays active whatever screen shows.
            (canvas, _) => canvas.AddBehaviour<HallTracker>().contexts = Contexts.sharedInstance,
        ],
    };

    /// <summary>Saving the plan: the shown location of the open project, in a format of the export table, through the export seam.</summary>
    private static void SharePlan(string format, LocationJson location) =>
        ExportRun.Share(Exporters.Find(format)!, ExportSubject.Of(ExportRun.CurrentProject() ?? new ProjectJson(), location));
}
