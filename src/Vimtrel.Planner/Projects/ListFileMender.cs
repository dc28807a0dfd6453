using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// Reads a list file the JSON library refused, one record at a time: a record that reads whole is taken as
/// the library reads it; one with a bad value keeps its good fields (a bad number becomes 0, a bad date the
/// file's time, a bad text absent); one that is not a whole object (a cut-off end) is left out, and its own
/// project file stands in for it (<see cref="ProjectRecovery"/>). The walk over the file only finds where
/// each value begins and ends, without nesting limits and in one pass, so a deep or huge value costs its
/// length once.
/// </summary>
internal static class ListFileMender
{
    private static readonly string[] ProjectFields = [.. typeof(ProjectJson).GetFields().Select(static f => f.Name)];
    private static readonly string[] LocationFields = [.. typeof(LocationJson).GetFields().Select(static f => f.Name)];

    /// <summary>
    /// The records that could be read; what was mended or left out goes into <paramref name="mends"/>. A record
    /// broken off half way is left out when <paramref name="ownFile"/> says its project has a file of its own
    /// to stand in for it, and kept with what could be read otherwise.
    /// </summary>
    internal static ProjectListJson Read(byte[] data, DateTime fileTime, ListMends mends, Func<string, bool> ownFile)
    {
        var json = new JsonSpans(data);
        var list = new ProjectListJson();
        var at = json.SkipSpace(json.Start);
        if (at >= data.Length || data[at] != '{')
        {
            mends.Unreadable = true;
            return list;
        }
        foreach (var (name, value, end) in json.Members(at))
        {
            if (!Is(json.Name(name), "projects"))
            {
                continue;
            }
            if (json.IsNull(value, end))
            {
                list.projects = null;
                continue;
            }
            list.projects = [];
            if (data[value] != '[')
            {
                mends.Unreadable = true;
                continue;
            }
            foreach (var (from, to, whole) in json.Elements(value))
            {
                if (json.IsNull(from, to))
                {
                    // As the library reads it; the identifier rule drops it.
                    list.projects.Add(null!);
                }
                else if (Project(json, from, to, whole, fileTime, mends, ownFile) is { } project)
                {
                    list.projects.Add(project);
                }
                else
                {
                    mends.RecordsLeftOut++;
                }
            }
        }
        if (!json.MembersClosed && list.projects is null)
        {
            mends.Unreadable = true;
        }
        else if (!json.Complete || !json.MembersClosed)
        {
            mends.CutOff = true;
        }
        return list;
    }

    private static ProjectJson? Project(JsonSpans json, int from, int to, bool whole, DateTime fileTime, ListMends mends, Func<string, bool> ownFile)
    {
        if (json.Data[from] != '{')
        {
            return null;
        }
        if (whole && TryWhole<ProjectJson>(json, from, to) is { } read)
        {
            return read;
        }
        var project = new ProjectJson();
        var bad = new List<string>();
        var broken = !whole;
        foreach (var (name, value, end) in json.Members(from))
        {
            var field = Field(ProjectFields, json.Name(name));
            if (field is null)
            {
                continue;
            }
            if (field == nameof(ProjectJson.Locations))
            {
                if (json.IsNull(value, end))
                {
                    project.Locations = null;
                }
                else if (json.Data[value] != '[')
                {
                    broken = true;
                }
                else
                {
                    project.Locations = Locations(json, value, fileTime, bad, ref broken);
                }
                continue;
            }
            if (!TryField(json, project, field, value, end))
            {
                Default(project, field, fileTime);
                if (field == nameof(ProjectJson.GUID))
                {
                    // A fresh identifier would list the project twice beside its own file.
                    broken = true;
                    continue;
                }
                bad.Add(field);
            }
        }
        broken |= !json.MembersClosed || !json.Closed(from, to);
        if (broken)
        {
            if (project.GUID is { } guid && Identifiers.IsGuid(guid) && ownFile(guid))
            {
                return null;
            }
            bad.Add("the rest of the record");
        }
        foreach (var field in bad)
        {
            mends.Value(project, null, field);
        }
        return project;
    }

    private static List<LocationJson> Locations(JsonSpans json, int array, DateTime fileTime, List<string> bad, ref bool broken)
    {
        var locations = new List<LocationJson>();
        var index = 0;
        foreach (var (from, to, whole) in json.Elements(array))
        {
            index++;
            if (json.IsNull(from, to))
            {
                locations.Add(null!);
                continue;
            }
            if (json.Data[from] != '{')
            {
                broken = true;
                bad.Add("location " + index.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            if (whole && TryWhole<LocationJson>(json, from, to) is { } read)
            {
                locations.Add(read);
                continue;
            }
            var location = new LocationJson();
            foreach (var (name, value, end) in json.Members(from))
            {
                if (Field(LocationFields, json.Name(name)) is { } field && !TryField(json, location, field, value, end))
                {
                    Default(location, field, fileTime);
                    bad.Add(Where(location, index) + field);
                }
            }
            if (!whole || !json.MembersClosed || !json.Closed(from, to))
            {
                broken = true;
                bad.Add(Where(location, index) + "the rest of the record");
            }
            locations.Add(location);
        }
        return locations;
    }

    private static string Where(LocationJson location, int index) =>
        (location.Location_ID is { Length: > 0 } id ? ListMends.Cut(id) : "location " + index.ToString(CultureInfo.InvariantCulture)) + " · ";

    /// <summary>What the library throws for a value it cannot put into its field.</summary>
    internal static bool Unfit(Exception e) => e is JsonException or OverflowException or FormatException or InvalidCastException or ArgumentException;

    private static T? TryWhole<T>(JsonSpans json, int from, int to)
        where T : class
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(json.Text(from, to));
        }
        catch (Exception e) when (Unfit(e))
        {
            return null;
        }
    }

    /// <summary>Reads one member into <paramref name="record"/> as the library would read it alone.</summary>
    private static bool TryField(JsonSpans json, object record, string field, int value, int end)
    {
        try
        {
            var holder = JsonConvert.DeserializeObject("{\"" + field + "\":" + json.Text(value, end) + "}", record.GetType());
            var info = record.GetType().GetField(field)!;
            info.SetValue(record, info.GetValue(holder));
            return true;
        }
        catch (Exception e) when (Unfit(e))
        {
            return false;
        }
    }

    private static void Default(object record, string field, DateTime fileTime)
    {
        var info = record.GetType().GetField(field)!;
        info.SetValue(record, info.FieldType == typeof(DateTime) ? fileTime : info.FieldType.IsValueType ? Activator.CreateInstance(info.FieldType) : null);
    }

    /// <summary>The field a member names: an exact match first, otherwise ignoring letter case, as the reader matches.</summary>
    private static string? Field(string[] fields, string name)
    {
        foreach (var field in fields)
        {
            if (string.Equals(field, name, StringComparison.Ordinal))
            {
                return field;
            }
        }
        foreach (var field in fields)
        {
            if (string.Equals(field, name, StringComparison.OrdinalIgnoreCase))
            {
                return field;
            }
        }
        return null;
    }

    private static bool Is(string name, string field) => string.Equals(name, field, StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Where each JSON value of a file begins and ends: strings skipped to their closing quote, objects and
/// arrays to the bracket that closes them, counted rather than descended into. A file cut off ends every
/// value open at its end.
/// </summary>
internal sealed class JsonSpans
{
    internal JsonSpans(byte[] data)
    {
        Data = data;
        Start = data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
    }

    internal byte[] Data { get; }

    internal int Start { get; }

    /// <summary>Whether the last walk of <see cref="Members"/> ended at its object's closing brace.</summary>
    internal bool MembersClosed { get; private set; }

    /// <summary>False once a value ran into the end of the file.</summary>
    internal bool Complete { get; private set; } = true;

    internal int SkipSpace(int at)
    {
        while (at < Data.Length && Data[at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            at++;
        }
        return at;
    }

    /// <summary>The end (exclusive) of the value at <paramref name="at"/>; the file's length when it is cut off.</summary>
    internal int ValueEnd(int at)
    {
        if (at >= Data.Length)
        {
            Complete = false;
            return Data.Length;
        }
        switch (Data[at])
        {
            case (byte)'"':
                return StringEnd(at);
            case (byte)'{' or (byte)'[':
                var depth = 0;
                for (var i = at; i < Data.Length; i++)
                {
                    switch (Data[i])
                    {
                        case (byte)'"':
                            i = StringEnd(i) - 1;
                            break;
                        case (byte)'{' or (byte)'[':
                            depth++;
                            break;
                        case (byte)'}' or (byte)']':
                            if (--depth == 0)
                            {
                                return i + 1;
                            }
                            break;
                    }
                }
                Complete = false;
                return Data.Length;
            default:
                var end = at;
                while (end < Data.Length && Data[end] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r'))
                {
                    end++;
                }
                return end;
        }
    }

    private int StringEnd(int at)
    {
        for (var i = at + 1; i < Data.Length; i++)
        {
            if (Data[i] == '\\')
            {
                i++;
            }
            else if (Data[i] == '"')
            {
                return i + 1;
            }
        }
        Complete = false;
        return Data.Length;
    }

    /// <summary>The members of the object at <paramref name="at"/>: the name's start, the value's start and end; stops at anything else.</summary>
    internal IEnumerable<(int Name, int Value, int End)> Members(int at)
    {
        MembersClosed = false;
        var i = SkipSpace(at + 1);
        if (i < Data.Length && Data[i] == '}')
        {
            MembersClosed = true;
            yield break;
        }
        while (i < Data.Length && Data[i] == '"')
        {
            var name = i;
            i = SkipSpace(StringEnd(i));
            if (i >= Data.Length || Data[i] != ':')
            {
                yield break;
            }
            var value = SkipSpace(i + 1);
            var end = ValueEnd(value);
            if (end <= value)
            {
                yield break;
            }
            yield return (name, value, end);
            i = SkipSpace(end);
            if (i >= Data.Length || Data[i] != ',')
            {
                MembersClosed = i < Data.Length && Data[i] == '}';
                yield break;
            }
            i = SkipSpace(i + 1);
        }
    }

    /// <summary>The elements of the array at <paramref name="at"/>, each with whether it ended before the file did.</summary>
    internal IEnumerable<(int From, int To, bool Whole)> Elements(int at)
    {
        var i = SkipSpace(at + 1);
        while (i < Data.Length && Data[i] != ']')
        {
            var end = ValueEnd(i);
            if (end <= i)
            {
                yield break;
            }
            var whole = end < Data.Length || Complete;
            yield return (i, end, whole);
            if (!whole)
            {
                yield break;
            }
            i = SkipSpace(end);
            if (i >= Data.Length)
            {
                Complete = false;
                yield break;
            }
            if (Data[i] != ',')
            {
                yield break;
            }
            i = SkipSpace(i + 1);
        }
        if (i >= Data.Length)
        {
            Complete = false;
        }
    }

    /// <summary>Whether the object from <paramref name="from"/> to <paramref name="to"/> ends in its closing brace.</summary>
    internal bool Closed(int from, int to) => to > from && to <= Data.Length && Data[to - 1] == '}' && Data[from] == '{';

    internal bool IsNull(int from, int to) => to - from == 4 && Data.AsSpan(from, 4).SequenceEqual("null"u8);

    internal string Text(int from, int to) => Encoding.UTF8.GetString(Data, from, to - from);

    /// <summary>A member's name as written (its escapes are not names any field has).</summary>
    internal string Name(int at)
    {
        var end = StringEnd(at);
        return end - at >= 2 ? Encoding.UTF8.GetString(Data, at + 1, end - at - 2) : "";
    }
}

/// <summary>What a read of the list file had to mend, for the one notice that says so.</summary>
internal sealed class ListMends
{
    /// <summary>The longest name a notice quotes; a longer one is cut with "…".</summary>
    internal const int NameRoom = 40;

    private readonly List<string> values = [];

    /// <summary>Records left out (not a whole object); their own files stand in for them.</summary>
    internal int RecordsLeftOut { get; set; }

    /// <summary>The file ends inside a value: what followed is gone from it.</summary>
    internal bool CutOff { get; set; }

    /// <summary>Nothing in the file could be read as a list.</summary>
    internal bool Unreadable { get; set; }

    /// <summary>The file holds nothing (0 bytes or blanks only).</summary>
    internal bool Empty { get; set; }

    /// <summary>The values mended or refused, as the notice names them: "L12 · A-01 · Capacity".</summary>
    internal IReadOnlyList<string> Values => values;

    internal bool Any => values.Count > 0 || RecordsLeftOut > 0 || CutOff || Unreadable || Empty;

    internal void Value(ProjectJson project, LocationJson? location, string field)
    {
        var name = Cut(project.Line_ID is { Length: > 0 } line ? line : project.PFEP_Name is { Length: > 0 } pfep ? pfep : project.GUID ?? "a project");
        if (location?.Location_ID is { Length: > 0 } id)
        {
            name += " · " + Cut(id);
        }
        values.Add(name + " · " + field);
    }

    /// <summary>The notice's description, or null when nothing was mended and nothing recovered.</summary>
    internal string? Describe(int fromFiles)
    {
        if (!Any)
        {
            return null;
        }
        var parts = new List<string>();
        if (Empty)
        {
            parts.Add("ProjectsList.json was empty");
        }
        else if (Unreadable)
        {
            parts.Add("ProjectsList.json cannot be read");
        }
        if (fromFiles > 0)
        {
            parts.Add(fromFiles == 1 ? "1 project read from its own file" : Count(fromFiles, "project", "projects") + " read from their own files");
        }
        var lost = RecordsLeftOut - fromFiles;
        if (lost > 0)
        {
            parts.Add(Count(lost, "project", "projects") + " could not be read");
        }
        if (values.Count > 0)
        {
            const int Named = 3;
            var named = string.Join(", ", values.Take(Named));
            if (values.Count > Named)
            {
                named += ", …";
            }
            parts.Add(Count(values.Count, "value", "values") + " could not be read: " + named);
        }
        return parts.Count == 0 ? null : string.Join(", ", parts);
    }

    private static string Count(int n, string one, string many) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    internal static string Cut(string name) => name.Length <= NameRoom ? name : name[..(NameRoom - 1)] + "…";
}

/// <summary>
/// The numbers a stored location can hold: counts the forms accept (nine digits at most) and sizes and gaps
/// that are not negative and not beyond any floor. A value outside is refused at reading (it becomes 0) and
/// named in the list's notice: a negative size or a count of two billion only comes from an edited file,
/// and the layout, the plan and the report would have to make something of it.
/// </summary>
internal static class LocationBounds
{
    internal const int MostCount = 999_999_999;

    /// <summary>Metres: ten kilometres, beyond any hall.</summary>
    internal const decimal MostSize = 10_000m;

    /// <summary>Centimetres: the same ten kilometres.</summary>
    internal const decimal MostGap = 1_000_000m;

    internal static void Refuse(ProjectListJson? list, ListMends mends)
    {
        if (list?.projects is not { } projects)
        {
            return;
        }
        foreach (var project in projects)
        {
            if (project?.Locations is not { } locations)
            {
                continue;
            }
            foreach (var l in locations)
            {
                if (l is null)
                {
                    continue;
                }
                l.Capacity = Count(l.Capacity, project, l, nameof(LocationJson.Capacity), mends);
                l.Fill = Count(l.Fill, project, l, nameof(LocationJson.Fill), mends);
                l.Empty = Count(l.Empty, project, l, nameof(LocationJson.Empty), mends);
                l.Border = Length(l.Border, MostGap, project, l, nameof(LocationJson.Border), mends);
                l.LeftRightMargin = Length(l.LeftRightMargin, MostGap, project, l, nameof(LocationJson.LeftRightMargin), mends);
                l.TopBottomMargin = Length(l.TopBottomMargin, MostGap, project, l, nameof(LocationJson.TopBottomMargin), mends);
                l.LocationWidth = Length(l.LocationWidth, MostSize, project, l, nameof(LocationJson.LocationWidth), mends);
                l.LocationHeight = Length(l.LocationHeight, MostSize, project, l, nameof(LocationJson.LocationHeight), mends);
            }
        }
    }

    private static int Count(int value, ProjectJson project, LocationJson location, string field, ListMends mends)
    {
        if (value is >= 0 and <= MostCount)
        {
            return value;
        }
        mends.Value(project, location, field);
        return 0;
    }

    private static decimal Length(decimal value, decimal most, ProjectJson project, LocationJson location, string field, ListMends mends)
    {
        if (value >= 0m && value <= most)
        {
            return value;
        }
        mends.Value(project, location, field);
        return 0m;
    }
}
