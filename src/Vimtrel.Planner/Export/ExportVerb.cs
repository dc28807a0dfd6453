using Vimtrel.Engine.Automation;

namespace Vimtrel.Planner.Export;

/// <summary>The export table as the command line sees it: the format names and the one command an <c>--export</c> run ends with.</summary>
public static class ExportVerb
{
    /// <summary>"csv|pdf|png|…", in the table's order.</summary>
    public static string formatNames => Exporters.Names();

    public static bool IsFormat(string name) => Exporters.Find(name) is not null;

    /// <summary>Writes project <paramref name="guid"/> ("all": every project) in <paramref name="format"/> to <paramref name="file"/>, or fails the run.</summary>
    public static ScriptCommand Command(string format, string guid, string? locationId, string file) =>
        ExportCommands.Write(Exporters.Find(format) ?? throw new ArgumentException("No export format " + format, nameof(format)), guid, locationId, file);
}
