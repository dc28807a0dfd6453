using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Vimtrel.Planner;

/// <summary>The bytes of the list file, the per-project JSON file and the per-project CSV file.</summary>
internal static class ProjectFiles
{
    internal const string ProjectFilePrefix = "project-";

    // The text written in the Locations column of every CSV line; the importer never reads it back.
    internal const string LocationsColumnText = "List<LocationJson>";

    internal static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);
    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // Default settings are the stored format; one serializer serves every save.
    private static readonly JsonSerializer Serializer = JsonSerializer.CreateDefault();

    internal static string JsonFileName(string guid) => ProjectFilePrefix + guid + ".json";

    internal static string CsvFileName(string guid) => ProjectFilePrefix + guid + ".csv";

    internal static string SerializeCompact(object? value)
    {
        var builder = new StringBuilder(256);
        using (var text = new StringWriter(builder, CultureInfo.InvariantCulture))
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            Serializer.Serialize(json, value);
        }
        return builder.ToString();
    }

    /// <summary>The list file: indented JSON, UTF-8 with a byte order mark.</summary>
    internal static byte[] ListFileBytes(ProjectListJson list) => ListFileStream(list).ToArray();

    /// <summary>
    /// The list file's bytes, written straight from the records: a list of thousands of locations never
    /// exists as one text in memory.
    /// </summary>
    internal static MemoryStream ListFileStream(ProjectListJson list)
    {
        var stream = new MemoryStream(64 * 1024);
        using (var text = new StreamWriter(stream, Utf8WithBom, 64 * 1024, leaveOpen: true) { NewLine = "\n" })
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.Indented })
        {
            Serializer.Serialize(json, list);
        }
        return stream;
    }

    /// <summary>The per-project JSON file: compact, UTF-8 without a byte order mark.</summary>
    internal static byte[] ProjectFileBytes(ProjectJson project) => Utf8NoBom.GetBytes(SerializeCompact(project));

    internal static byte[] CsvFileBytes(ProjectJson project, LocationJson emptyLocation, CultureInfo culture) =>
        Utf8NoBom.GetBytes(WriteCsv(project, emptyLocation, culture));

    internal const string CsvHeader =
        "Line_ID;PFEP_Name;WorkStation_Name;Locations;Created;Updated;Location_ID;Part_ID;Capacity;Fill;Empty;Position;" +
        "Border;LeftRightMargin;TopBottomMargin;Created;Updated;LocationWidth;LocationHeight;PlacedObject;";

    /// <summary>
    /// One line per location (or one with <paramref name="emptyLocation"/> when there are none), values in
    /// <paramref name="culture"/>, no quoting: the forms keep separators out of the texts.
    /// </summary>
    internal static string WriteCsv(ProjectJson project, LocationJson emptyLocation, CultureInfo culture)
    {
        var csv = new StringBuilder(CsvHeader.Length * 2);
        csv.Append(CsvHeader);
        var locations = project.Locations;
        if (locations is null || locations.Count == 0)
        {
            AppendLine(csv, project, emptyLocation, culture);
        }
        else
        {
            foreach (var location in locations)
            {
                AppendLine(csv, project, location, culture);
            }
        }
        return csv.ToString();
    }

    private static void AppendLine(StringBuilder csv, ProjectJson p, LocationJson l, CultureInfo culture)
    {
        csv.Append('\n');
        Cell(csv, p.Line_ID);
        Cell(csv, p.PFEP_Name);
        Cell(csv, p.WorkStation_Name);
        Cell(csv, LocationsColumnText);
        Cell(csv, p.Created.ToString(culture));
        Cell(csv, p.Updated.ToString(culture));
        Cell(csv, l.Location_ID);
        Cell(csv, l.Part_ID);
        Cell(csv, l.Capacity.ToString(culture));
        Cell(csv, l.Fill.ToString(culture));
        Cell(csv, l.Empty.ToString(culture));
        Cell(csv, l.Position.ToString(culture));
        Cell(csv, l.Border.ToString(culture));
        Cell(csv, l.LeftRightMargin.ToString(culture));
        Cell(csv, l.TopBottomMargin.ToString(culture));
        Cell(csv, l.Created.ToString(culture));
        Cell(csv, l.Updated.ToString(culture));
        Cell(csv, l.LocationWidth.ToString(culture));
        Cell(csv, l.LocationHeight.ToString(culture));
        Cell(csv, l.PlacedObject);
    }

    private static void Cell(StringBuilder csv, string? value) => csv.Append(value).Append(';');
}
