/*
 * Delegates the naming and writing of a project's PDF report to ReportExport, and offers a file
 * through the platform's share sheet. Write and Offer do not call each other: Offer works only
 * from the path its caller passes in.
 */
using Vimtrel.Engine.Platform;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Export;

/// <summary>The project report: a title page, the table of locations and a page per location.</summary>
internal sealed class ReportPdfExporter : IExporter
{
    public const string Title = "Export report";

    public ExportFormat format { get; } = new("pdf", "Report PDF", ".pdf", ExportScope.Project, Title);

    /// <summary>"Report-L12-Brackets-WS4.pdf".</summary>
    public string FileName(ExportSubject subject) => ReportExport.FileName(subject?.project ?? throw new ArgumentNullException(nameof(subject)));

    public void Write(ExportSubject subject, Stream output)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ReportExport.Write(subject.project, output);
    }

    public void Offer(ExportSubject subject, string path)
    {
        ArgumentNullException.ThrowIfNull(subject);
        PlatformServices.current.shareSheet.Share(path, Title + " " + ProjectReport.ProjectName(subject.project), "", "", (result, target) =>
        {
            // Any other result, or a null target, ends without a notification, because the message
            // is built from the target.
            if (result == ShareResult.Shared && target is not null)
            {
                ProjectFeedback.Notification(Title, "Report saved: " + target, 0f, 0f, 4f);
            }
        });
    }
}
