using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Export;

/// <summary>The plan of one location as a picture, drawn as the plan panel draws it, at a size that prints well.</summary>
internal sealed class PlanPngExporter : IExporter
{
    // Pixels of a saved plan; the panel draws at its own size on screen.
    internal const int Width = 1600;
    internal const int Height = 1100;

    public ExportFormat format { get; } = new("png", "Plan PNG", ".png", ExportScope.Location, "Plan");

    public string FileName(ExportSubject subject) =>
        "Plan-" + ShareText.SafeFileName(subject?.location?.Location_ID, "location") + ".png";

    public void Write(ExportSubject subject, Stream output)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(output);
        var location = subject.location ?? throw new ExportException("A plan shows one location: name it");
        var figures = LocationFigures.Of(location, CatalogSizes.Of(location.PlacedObject), subject.culture);
        var picture = new Picture(Width, Height, PictureFormat.Rgb24);
        PlanPanel.Render(picture, figures, subject.culture);
        output.Write(picture.EncodeToPng());
    }

    public void Offer(ExportSubject subject, string path) =>
        PlatformServices.current.shareSheet.Share(path, "Plan " + (subject?.location?.Location_ID ?? ""), "", "", (result, target) =>
        {
            if (result == ShareResult.Shared)
            {
                Log.Message("Plan shared: " + target);
            }
        });
}
