/*
 * Turns the text of a site file into a checked Site. Load reads the disk and hands the text to
 * Parse, which deserialises it into private carrier classes with nullable members; Build then lays
 * those values over a new Site and checks them. Unreadable files, JSON errors and values out of
 * range surface as SiteFileException, with Describe rewording the JSON reader's messages. The
 * first fault ends the work, so a caller gets a whole Site or an exception. Order matters in
 * Build: floor and wall sizes are set before the marker and device are checked against them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vimtrel.Engine.Ar;

/// <summary>A site file that could not be read; the message names the file and what is wrong with it.</summary>
public sealed class SiteFileException : Exception
{
    public SiteFileException()
    {
    }

    // A message quotes the file (a member name, a colour, the reader's words): its control characters are shown escaped.
    public SiteFileException(string message) : base(Printable.Escape(message))
    {
    }

    /// <summary>
    /// Only the message is escaped; the inner exception keeps its own raw text.
    /// </summary>
    public SiteFileException(string message, Exception inner) : base(Printable.Escape(message), inner)
    {
    }
}

/// <summary>
/// Reads a site file: JSON with the floor, walls, light, marker pose and size, the device start and the
/// scenery boxes. Every member is optional (a missing one keeps the built-in hall's value, missing scenery
/// means an empty hall); unknown members are errors, so a misspelt name does not silently fall back.
/// </summary>
public static class SiteFile
{
    /// <summary>The most scenery boxes a site may hold: the main scene builds them all in its first frame, which a start must keep short.</summary>
    public const int MaxSceneryBoxes = 10_000;

    /// <summary>
    /// Disallow makes the reader raise the unmapped-property error that Describe recognises. Names
    /// match in any letter case, and comments and trailing commas are accepted because the files
    /// are written by hand.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Passes the path on as the source name, so later errors quote just its file name, while a
    /// read failure quotes the whole path.
    /// </summary>
    public static Site Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SiteFileException($"Cannot read the site file {path}: {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <summary>Parses site JSON; <paramref name="source"/> names it in error messages.</summary>
    public static Site Parse(string json, string source = "site")
    {
        ArgumentNullException.ThrowIfNull(json);
        SiteDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize<SiteDto>(json, Options);
        }
        catch (JsonException e)
        {
            throw new SiteFileException(Describe(e, source), e);
        }

        // The JSON literal null deserialises without an error, so it needs its own check before
        // Build uses the result.
        if (dto is null)
        {
            throw new SiteFileException($"{Path.GetFileName(source)}: the file holds null, not a site in {{ }}.");
        }

        return Build(dto, source);
    }

    /// <summary>
    /// A reader error in the planner's terms: the file's name, the line counted from 1, the member and what it
    /// must be ("site.json line 3: floor.width must be a number"); no type names, no offsets from 0.
    /// </summary>
    internal static string Describe(JsonException e, string source)
    {
        // The reader counts lines from 0, hence the + 1. Without a line number the file name
        // stands alone.
        var where = Path.GetFileName(source) + (e.LineNumber is { } line ? " line " + (line + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        // Strips the JSON path's root: "$.floor.width" becomes "floor.width", and "$" alone
        // becomes empty, which the messages below call "the site".
        var member = (e.Path ?? "").TrimStart('$').TrimStart('.');
        var message = e.Message;
        const string Unmapped = "The JSON property '";
        // These branches match the opening English words of the JSON library's messages. If that
        // wording changes, the error falls through to the general case at the end and loses its
        // member hints.
        if (message.StartsWith(Unmapped, StringComparison.Ordinal))
        {
            var end = message.IndexOf('\'', Unmapped.Length);
            var name = end > 0 ? message[Unmapped.Length..end] : "?";
            // Cuts the unknown name off the path to find the object that holds it: "floor.widht"
            // with the name "widht" leaves "floor", whose members are then listed. At the top
            // level nothing is left.
            var owner = member.EndsWith(name, StringComparison.Ordinal) ? member[..^name.Length].TrimEnd('.') : member;
            return $"{where}: {(owner.Length == 0 ? "the site" : owner)} has no member \"{name}\" (names are: {KnownMembers(owner)}).";
        }

        const string Conversion = "The JSON value could not be converted to ";
        if (message.StartsWith(Conversion, StringComparison.Ordinal))
        {
            var type = message[Conversion.Length..];
            // The message ends with a .NET type name, and a float? shows up there as a Nullable
            // around System.Single, so Contains is used rather than StartsWith.
            var kind = type.Contains("Single", StringComparison.Ordinal) ? "a number"
                : type.StartsWith("System.String", StringComparison.Ordinal) ? "text in double quotes"
                : type.Contains("List", StringComparison.Ordinal) ? "a list in [ ]"
                : "an object in { }";
            return $"{where}: {(member.Length == 0 ? "the site" : member)} must be {kind}.";
        }

        if (message.StartsWith("Expected depth to be zero", StringComparison.Ordinal))
        {
            return $"{where}: the file ends before every {{ and [ is closed.";
        }

        // The reader's own words, without its position (already given) or its path notation.
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }

        var words = (cut > 0 ? message[..cut] : message).Trim();
        return $"{where}: {words}";
    }

    /// <summary>
    /// Picks the carrier class by the owner's path and reads its property names by reflection, so a
    /// property added there appears in the hint by itself. Anything unmatched, the empty owner
    /// included, lists the site's own members.
    /// </summary>
    private static string KnownMembers(string owner)
    {
        var type = owner switch
        {
            "floor" => typeof(FloorDto),
            "walls" => typeof(WallsDto),
            "marker" => typeof(MarkerDto),
            "device" => typeof(DeviceDto),
            _ when owner.StartsWith("scenery[", StringComparison.Ordinal) => typeof(BoxDto),
            _ => typeof(SiteDto),
        };
        var names = new List<string>();
        foreach (var property in type.GetProperties())
        {
            names.Add(property.Name);
        }

        return string.Join(", ", names);
    }

    private static Site Build(SiteDto dto, string source)
    {
        // Fallbacks come from the field initialisers, not from CreateDefault: the scenery starts
        // empty.
        var site = new Site();
        // Fail always throws, but the compiler does not know that, so the helpers below still need
        // a return after calling it.
        void Fail(string what) => throw new SiteFileException($"{Path.GetFileName(source)}: {what}");
        float Positive(float? value, float fallback, string what, float max)
        {
            var v = value ?? fallback;
            // NaN compares false with both bounds, so the finiteness test is what rejects it. The
            // fallback passes through the same check as a given value.
            if (!float.IsFinite(v) || v <= 0 || v > max)
            {
                Fail($"{what} must be a number above 0 and at most {max}, not {v}.");
            }

            return v;
        }

        float Finite(float? value, float fallback, string what)
        {
            var v = value ?? fallback;
            if (!float.IsFinite(v))
            {
                Fail($"{what} must be a finite number.");
            }

            return v;
        }

        Color ColorOf(string? text, Color fallback, string what)
        {
            if (text is null)
            {
                return fallback;
            }

            if (!Color.TryParse(text, out var c))
            {
                Fail($"{what} must be a colour such as \"#RRGGBB\" or \"orange\", not \"{text}\".");
            }

            return c;
        }

        if (dto.name is not null)
        {
            site.name = dto.name;
        }

        // Must come before the marker check, which uses the width and depth stored here.
        site.width = Positive(dto.floor?.width, site.width, "floor.width", 1000);
        site.depth = Positive(dto.floor?.depth, site.depth, "floor.depth", 1000);
        site.floorColor = ColorOf(dto.floor?.color, site.floorColor, "floor.color");
        site.wallHeight = Positive(dto.walls?.height, site.wallHeight, "walls.height", 100);
        site.wallColor = ColorOf(dto.walls?.color, site.wallColor, "walls.color");
        site.light = Finite(dto.light, site.light, "light");
        if (site.light < 0 || site.light > 1)
        {
            Fail("light must lie between 0 and 1.");
        }

        var m = dto.marker;
        site.marker = new SiteMarker
        {
            x = Finite(m?.x, 0, "marker.x"),
            y = Finite(m?.y, 0, "marker.y"),
            z = Finite(m?.z, 0, "marker.z"),
            yaw = Finite(m?.yaw, 0, "marker.yaw"),
            size = Positive(m?.size, SiteMarker.DefaultSize, "marker.size", 2),
        };
        // Tests the marker's centre only, edge included: on a floor 30 wide, x = 15 passes and
        // 15.1 fails.
        if (!site.ContainsFloorPoint(site.marker.x, site.marker.z))
        {
            Fail("the marker must lie on the floor.");
        }

        var d = dto.device;
        // The initialiser reads the old site.device for its fallbacks before the new object
        // replaces it. Height is capped by the wall height set above, so walls lower than the
        // default eye height require a device.height. A pitch out of range is clamped, not
        // refused.
        site.device = new SiteDeviceStart
        {
            x = Finite(d?.x, site.device.x, "device.x"),
            z = Finite(d?.z, site.device.z, "device.z"),
            height = Positive(d?.height, site.device.height, "device.height", site.wallHeight),
            yaw = Finite(d?.yaw, site.device.yaw, "device.yaw"),
            pitch = Math.Clamp(Finite(d?.pitch, site.device.pitch, "device.pitch"), -SimulatedDevice.MaxPitch, SimulatedDevice.MaxPitch),
        };

        // Checked before any box is built. A missing list fails this pattern and leaves the
        // scenery empty.
        if (dto.scenery is { Count: > MaxSceneryBoxes })
        {
            Fail($"scenery holds {dto.scenery.Count.ToString(CultureInfo.InvariantCulture)} boxes; a site has at most {MaxSceneryBoxes.ToString(CultureInfo.InvariantCulture)}.");
        }
        if (dto.scenery is not null)
        {
            for (var i = 0; i < dto.scenery.Count; i++)
            {
                // A null entry in the list reaches this point as null. The throw expression,
                // unlike Fail, lets the compiler treat b as non-null afterwards.
                var b = dto.scenery[i] ?? throw new SiteFileException($"{Path.GetFileName(source)}: scenery[{i}] is empty; each box is an object in {{ }}.");
                // Labels count from 0 like the JSON path, while default names count from 1: the
                // first unnamed box is "Box 1" but its errors say scenery[0].
                var label = $"scenery[{i}]";
                site.scenery.Add(new SiteBox
                {
                    name = b.name ?? $"Box {i + 1}",
                    position = new Vector3(Finite(b.x, 0, label + ".x"), Finite(b.y, 0, label + ".y"), Finite(b.z, 0, label + ".z")),
                    yaw = Finite(b.yaw, 0, label + ".yaw"),
                    size = new Vector3(Positive(b.width, 1, label + ".width", 1000), Positive(b.height, 1, label + ".height", 100), Positive(b.depth, 1, label + ".depth", 1000)),
                    color = ColorOf(b.color, SiteColors.Rgb(128, 128, 128), label + ".color"),
                });
            }
        }

        return site;
    }

#pragma warning disable CA1812 // Avoid uninstantiated internal classes: the JSON reader creates these.
    /// <summary>
    /// The property names of these classes are the file format: they are matched against the JSON
    /// and printed in error hints, so renaming one changes what files may say. Nullable types let
    /// Build tell a missing member from a written 0; an explicit null counts as missing.
    /// </summary>
    private sealed class SiteDto
    {
        public string? name { get; set; }
        public FloorDto? floor { get; set; }
        public WallsDto? walls { get; set; }
        public float? light { get; set; }
        public MarkerDto? marker { get; set; }
        public DeviceDto? device { get; set; }
        public List<BoxDto?>? scenery { get; set; }
    }

    private sealed class FloorDto
    {
        public float? width { get; set; }
        public float? depth { get; set; }
        public string? color { get; set; }
    }

    private sealed class WallsDto
    {
        public float? height { get; set; }
        public string? color { get; set; }
    }

    private sealed class MarkerDto
    {
        public float? x { get; set; }
        public float? y { get; set; }
        public float? z { get; set; }
        public float? yaw { get; set; }
        public float? size { get; set; }
    }

    private sealed class DeviceDto
    {
        public float? x { get; set; }
        public float? z { get; set; }
        public float? height { get; set; }
        public float? yaw { get; set; }
        public float? pitch { get; set; }
    }

    private sealed class BoxDto
    {
        public string? name { get; set; }
        public float? x { get; set; }
        public float? y { get; set; }
        public float? z { get; set; }
        public float? yaw { get; set; }
        public float? width { get; set; }
        public float? height { get; set; }
        public float? depth { get; set; }
        public string? color { get; set; }
    }
#pragma warning restore CA1812
}
