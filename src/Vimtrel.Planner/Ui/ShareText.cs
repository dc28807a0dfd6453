using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Ui;

/// <summary>What the share panel hands on besides the file.</summary>
internal static class ShareText
{
    /// <summary>
    /// The text and the link as one text: the link becomes a secure web address unless it already names a
    /// scheme, and is left out when the text already holds it.
    /// </summary>
    internal static string Combine(string? text, string? link)
    {
        text ??= "";
        if (string.IsNullOrEmpty(link))
        {
            return text;
        }
        var address = link.Contains("://", StringComparison.Ordinal) ? link : "https://" + link;
        if (text.Contains(link, StringComparison.Ordinal))
        {
            return text;
        }
        return text.Length == 0 ? address : text + " " + address;
    }

    /// <summary>Where a copy named <paramref name="copyName"/> saved into <paramref name="folder"/> goes, never outside the folder.</summary>
    internal static string CopyPath(string copyName, string folder) => Path.Combine(Path.GetFullPath(folder), Path.GetFileName(copyName));

    /// <summary>
    /// Where a copy of <paramref name="content"/> named <paramref name="copyName"/> goes in <paramref name="folder"/>:
    /// its name, or, when a different file already has it (the plan of another project's "A-01", another
    /// project of the same name), the first free "name (2).ext", "name (3).ext", …. A file holding the same
    /// bytes is the same copy and is written over.
    /// </summary>
    internal static string FreeCopyPath(string copyName, string folder, byte[] content)
    {
        var first = CopyPath(copyName, folder);
        var stem = Path.GetFileNameWithoutExtension(first);
        var extension = Path.GetExtension(first);
        var directory = Path.GetDirectoryName(first)!;
        for (var n = 1; n < 1000; n++)
        {
            var candidate = n == 1 ? first : Path.Combine(directory, stem + " (" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" + extension);
            if (!File.Exists(candidate) || SameBytes(candidate, content))
            {
                return candidate;
            }
        }
        return first;
    }

    private static bool SameBytes(string path, byte[] content)
    {
        var info = new FileInfo(path);
        return info.Length == content.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(content);
    }

    /// <summary>
    /// <paramref name="text"/> as part of a file name on any desktop: characters no file system takes
    /// become "-", a long text keeps its first <see cref="LongText.FileNameBytes"/> bytes (so the whole name
    /// stays within the 255 a file system allows), and an empty result is <paramref name="fallback"/>.
    /// </summary>
    internal static string SafeFileName(string? text, string fallback)
    {
        var source = (text ?? "").AsSpan().Trim();
        // No more of a long name is looked at than a file name can hold.
        var room = Math.Min(source.Length, LongText.FileNameBytes);
        if (room > 0 && room < source.Length && char.IsHighSurrogate(source[room - 1]))
        {
            room--;
        }
        var invalid = Path.GetInvalidFileNameChars();
        var name = new System.Text.StringBuilder(room);
        foreach (var c in source[..room])
        {
            name.Append(char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || Array.IndexOf(invalid, c) >= 0 ? '-' : c);
        }
        var safe = LongText.CutToBytes(name.ToString()).Trim('.', ' ');
        return safe.Length == 0 ? fallback : safe;
    }

    /// <summary>The most UTF-8 bytes of a copy's name before its " (2)" and its extension.</summary>
    internal const int StemBytes = 200;

    private static readonly string[] Devices =
        ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>
    /// <paramref name="fileName"/>, with "_" before it when Windows would take it for a device ("LPT1.txt-P-W.csv":
    /// what comes before the first dot is a device's name), which no copy could be saved under there.
    /// </summary>
    internal static string NotADevice(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var stem = fileName.AsSpan();
        var dot = stem.IndexOf('.');
        if (dot >= 0)
        {
            stem = stem[..dot];
        }
        stem = stem.TrimEnd(' ');
        foreach (var device in Devices)
        {
            if (stem.Equals(device, StringComparison.OrdinalIgnoreCase))
            {
                return "_" + fileName;
            }
        }
        return fileName;
    }
}
