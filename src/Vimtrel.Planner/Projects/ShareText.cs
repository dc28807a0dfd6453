namespace Vimtrel.Planner;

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

    /// <summary>Where a copy saved into <paramref name="folder"/> goes: the file's own name, never outside the folder.</summary>
    internal static string CopyPath(string file, string folder) => Path.Combine(Path.GetFullPath(folder), Path.GetFileName(file));
}
