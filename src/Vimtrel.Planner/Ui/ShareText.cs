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
    /// become "-", and an empty result is <paramref name="fallback"/>.
    /// </summary>
    internal static string SafeFileName(string? text, string fallback)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var name = new System.Text.StringBuilder(text?.Length ?? 0);
        foreach (var c in (text ?? "").Trim())
        {
            name.Append(char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || Array.IndexOf(invalid, c) >= 0 ? '-' : c);
        }
        var safe = name.ToString().Trim('.', ' ');
        return safe.Length == 0 ? fallback : safe;
    }
}
