using System.Reflection;
using PdfSharp.Fonts;

namespace Vimtrel.Planner.Reports;

/// <summary>
/// The program's DejaVu faces for PDF pages, so a report looks the same on every machine and its fonts
/// are embedded; the font library asks once per process, hence the one-time installation.
/// </summary>
internal sealed class ReportFonts : IFontResolver
{
    public const string Family = "DejaVu Sans";
    private const string RegularFace = "Vimtrel.Report.Regular";
    private const string BoldFace = "Vimtrel.Report.Bold";
    private static readonly Lock InstallLock = new Lock();
    private static bool installed;

    public static void Install()
    {
        lock (InstallLock)
        {
            if (installed)
            {
                return;
            }
            GlobalFontSettings.FontResolver ??= new ReportFonts();
            installed = true;
        }
    }

    public FontResolverInfo ResolveTypeface(string familyName, bool bold, bool italic) =>
        new FontResolverInfo(bold ? BoldFace : RegularFace);

    public byte[]? GetFont(string faceName)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(faceName);
        if (stream is null)
        {
            return null;
        }
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }
}
