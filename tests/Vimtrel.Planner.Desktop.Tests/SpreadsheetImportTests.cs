/*
 * Imports one small table in five encodings and checks that its names reach the stored project
 * list unchanged. Bytes encodes the table for the case at hand, and the test picks the resulting
 * file through a headless script. The screen is checked for the location's ID, the saved JSON for
 * the names with special letters, so a wrong decoding shows up in the stored data.
 */
using System.Text;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// Files saved by a spreadsheet, picked in the import's file picker: in UTF-8, in the Windows code page a
/// German spreadsheet writes for "CSV", or as "Unicode text" (UTF-16, tab-separated); the names arrive as typed.
/// </summary>
public sealed class SpreadsheetImportTests : IDisposable
{
    /// <summary>
    /// Umlauts, ß, the German quotation marks and € are all part of Windows-1252, so one table
    /// serves the five encodings. The names contain no semicolon, which lets the UTF-16 cases swap
    /// the separators for tabs without touching them.
    /// </summary>
    private const string Table = "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\r\nGröße;Bügel „neu“;Straße;A1;Teil Ä €;5\r\n";

    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-sheet-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> Encodings => new() { "utf-8", "utf-8-bom", "windows-1252", "utf-16-tabs", "utf-16be-tabs" };

    /// <summary>
    /// GetBytes writes no byte order mark, so the cases that need one put the preamble in front
    /// themselves. The last arm serves utf-16be-tabs, but also takes any unknown name, so a new
    /// entry in Encodings needs its own arm here.
    /// </summary>
    private static byte[] Bytes(string encoding) => encoding switch
    {
        "utf-8" => new UTF8Encoding(false).GetBytes(Table),
        "utf-8-bom" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Table)],
        "windows-1252" => CodePagesEncodingProvider.Instance.GetEncoding(1252)!.GetBytes(Table),
        "utf-16-tabs" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Table.Replace(';', '\t'))],
        _ => [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(Table.Replace(';', '\t'))],
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void The_names_of_a_spreadsheet_file_arrive_as_typed(string encoding)
    {
        var csv = Path.Combine(folder, "sheet.csv");
        File.WriteAllBytes(csv, Bytes(encoding));
        var script = Path.Combine(folder, "import.txt");
        // The project screen and A1 show that separators and rows were understood; A1 is plain
        // ASCII and says little about the encoding, which the assertions on the file cover.
        File.WriteAllText(script, $"wait 3.5\ntap PickFile\nframes 3\npick-file {csv}\nframes 5\nexpect-screen ProjectScreen\nexpect-text locationID A1\nquit\n");
        var data = Path.Combine(folder, "data");
        var error = new StringWriter();
        var options = new DesktopOptions { Headless = true, ScriptPath = script, DataDirectory = data };

        var code = DesktopProgram.Run(options, error, DesktopProgram.Application(options));

        Assert.True(code == ExitCodes.Done, $"exit {code}: {error}");
        var list = File.ReadAllText(Path.Combine(data, "ProjectsList.json"));
        Assert.Contains("\"Line_ID\": \"Größe\"", list, StringComparison.Ordinal);
        Assert.Contains("\"PFEP_Name\": \"Bügel „neu“\"", list, StringComparison.Ordinal);
        Assert.Contains("\"Part_ID\": \"Teil Ä €\"", list, StringComparison.Ordinal);
    }
}
