using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Newtonsoft.Json;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// The bytes of the list file, the per-project JSON file and the per-project CSV file, written as a stream
/// of UTF-8 straight from the records: a project of hundreds of thousands of locations never exists as one
/// text or one byte array in memory.
/// </summary>
internal static class ProjectFiles
{
    internal const string ProjectFilePrefix = "project-";

    // The text written in the Locations column of every CSV line; the importer never reads it back.
    internal const string LocationsColumnText = "List<LocationJson>";

    internal static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);
    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // Default settings are the stored format; kept for values that are not records.
    private static readonly JsonSerializer Serializer = JsonSerializer.CreateDefault();

    internal static string JsonFileName(string guid) => ProjectFilePrefix + guid + ".json";

    internal static string CsvFileName(string guid) => ProjectFilePrefix + guid + ".csv";

    /// <summary>The list file: indented JSON, UTF-8 with a byte order mark.</summary>
    internal static void WriteListFile(Stream stream, ProjectListJson list)
    {
        var output = new Utf8Output(stream);
        output.Raw([0xEF, 0xBB, 0xBF]);
        new RecordJsonWriter(output, indented: true).Write(list);
        output.Finish();
    }

    /// <summary>The per-project JSON file: compact, UTF-8 without a byte order mark.</summary>
    internal static void WriteProjectFile(Stream stream, ProjectJson project)
    {
        var output = new Utf8Output(stream);
        new RecordJsonWriter(output, indented: false).Write(project);
        output.Finish();
    }

    internal static byte[] ListFileBytes(ProjectListJson list) => Bytes(s => WriteListFile(s, list));

    internal static byte[] ProjectFileBytes(ProjectJson project) => Bytes(s => WriteProjectFile(s, project));

    internal static byte[] CsvFileBytes(ProjectJson project, LocationJson emptyLocation, CultureInfo culture) =>
        Bytes(s => WriteCsvFile(s, project, emptyLocation, culture));

    /// <summary>The compact JSON of a record (of any other value through the JSON library, whose default output it matches).</summary>
    internal static string SerializeCompact(object? value)
    {
        if (value is ProjectJson or LocationJson or ProjectListJson)
        {
            return Utf8NoBom.GetString(Bytes(s =>
            {
                var output = new Utf8Output(s);
                var writer = new RecordJsonWriter(output, indented: false);
                switch (value)
                {
                    case ProjectJson project:
                        writer.Write(project);
                        break;
                    case LocationJson location:
                        writer.Write(location);
                        break;
                    case ProjectListJson list:
                        writer.Write(list);
                        break;
                }
                output.Finish();
            }));
        }
        var builder = new StringBuilder(256);
        using (var text = new StringWriter(builder, CultureInfo.InvariantCulture))
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            Serializer.Serialize(json, value);
        }
        return builder.ToString();
    }

    private static byte[] Bytes(Action<Stream> write)
    {
        using var stream = new MemoryStream();
        write(stream);
        return stream.ToArray();
    }

    internal const string CsvHeader =
        "Line_ID;PFEP_Name;WorkStation_Name;Locations;Created;Updated;Location_ID;Part_ID;Capacity;Fill;Empty;Position;" +
        "Border;LeftRightMargin;TopBottomMargin;Created;Updated;LocationWidth;LocationHeight;PlacedObject;";

    /// <summary>The per-project CSV file as text (what <see cref="WriteCsvFile"/> writes, decoded).</summary>
    internal static string WriteCsv(ProjectJson project, LocationJson emptyLocation, CultureInfo culture) =>
        Utf8NoBom.GetString(CsvFileBytes(project, emptyLocation, culture));

    /// <summary>
    /// One line per location (or one with <paramref name="emptyLocation"/> when there are none), values in
    /// <paramref name="culture"/>. A text holding ";", a quote or a line break (the forms refuse them, an
    /// import's quoted cells bring them) is written as an RFC 4180 quoted cell, so that it stays one cell of
    /// its line; every other cell is written as it is. UTF-8 without a byte order mark, lines separated by LF.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void WriteCsvFile(Stream stream, ProjectJson project, LocationJson emptyLocation, CultureInfo culture)
    {
        var output = new Utf8Output(stream);
        output.Text(CsvHeader);
        // The project's cells are the same on every line: made once.
        var prefix = new StringBuilder("\n");
        Cell(prefix, project.Line_ID);
        Cell(prefix, project.PFEP_Name);
        Cell(prefix, project.WorkStation_Name);
        Cell(prefix, LocationsColumnText);
        Cell(prefix, project.Created.ToString(culture));
        Cell(prefix, project.Updated.ToString(culture));
        var line = new CsvLineWriter(output, Utf8NoBom.GetBytes(prefix.ToString()), culture);
        var locations = project.Locations;
        if (locations is null || locations.Count == 0)
        {
            line.Write(emptyLocation);
        }
        else
        {
            for (var i = 0; i < locations.Count; i++)
            {
                line.Write(locations[i]);
            }
        }
        output.Finish();
    }

    private static void Cell(StringBuilder csv, string? value) => csv.Append(CsvCell.Quoted(value)).Append(';');

    /// <summary>The location part of CSV lines; a date like the one before in its column is not formatted again.</summary>
    private sealed class CsvLineWriter(Utf8Output output, byte[] prefix, CultureInfo culture)
    {
        private readonly DateCell created = new(culture);
        private readonly DateCell updated = new(culture);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Write(LocationJson l)
        {
            output.Raw(prefix);
            Text(l.Location_ID);
            Text(l.Part_ID);
            Number(l.Capacity);
            Number(l.Fill);
            Number(l.Empty);
            Number(l.Position);
            Number(l.Border);
            Number(l.LeftRightMargin);
            Number(l.TopBottomMargin);
            output.Raw(created.Format(l.Created));
            output.Raw(updated.Format(l.Updated));
            Number(l.LocationWidth);
            Number(l.LocationHeight);
            Text(l.PlacedObject);
        }

        private void Text(string? value)
        {
            if (value is not null)
            {
                output.Text(CsvCell.Quoted(value));
            }
            output.Byte((byte)';');
        }

        private void Number<T>(T value) where T : IUtf8SpanFormattable
        {
            var span = output.Reserve(64);
            if (!value.TryFormat(span, out var written, default, culture))
            {
                throw new FormatException("A number did not fit its cell: " + value);
            }
            span[written] = (byte)';';
            output.Advance(written + 1);
        }
    }

    /// <summary>A date cell's bytes (value and ';') in the culture's general form, remembered for the next equal date.</summary>
    private sealed class DateCell(CultureInfo culture)
    {
        private DateTime last;
        private byte[]? bytes;

        public byte[] Format(DateTime value)
        {
            if (bytes is null || value.Ticks != last.Ticks || value.Kind != last.Kind)
            {
                last = value;
                bytes = Utf8NoBom.GetBytes(value.ToString(culture) + ";");
            }
            return bytes;
        }
    }
}

/// <summary>A text as one cell of the project CSV.</summary>
internal static class CsvCell
{
    private static readonly System.Buffers.SearchValues<char> Breaking = System.Buffers.SearchValues.Create(";\"\r\n");

    /// <summary><paramref name="value"/> unchanged, or quoted with its quotes doubled when it holds ";", a quote or a line break.</summary>
    internal static string? Quoted(string? value)
    {
        if (value is null || value.AsSpan().IndexOfAny(Breaking) < 0)
        {
            return value;
        }
        return "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
