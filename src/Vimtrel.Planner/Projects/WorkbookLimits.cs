using System.IO.Compression;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// What a picked workbook must pass before a reader unpacks it. An .xlsx is a zip: a file within the 10 MB limit
/// can unpack to gigabytes, by entries that say so in the zip's directory or by entries that claim little and
/// inflate to more. Both are refused, the first from the directory alone, the second while each entry is inflated
/// once into nothing with the bytes counted, so neither costs more than a small buffer and a fraction of a second.
/// </summary>
internal static class WorkbookLimits
{
    /// <summary>The most a workbook may unpack to, all entries together.</summary>
    internal const long MostUnpacked = 200L * 1024 * 1024;

    /// <summary>The most rows a workbook's sheets may hold together: some ten times what 10 MB of CSV carries.</summary>
    internal const int MostRows = 1_000_000;

    // An OLE compound file: what Excel makes of a workbook protected by a password (and the old .xls).
    private static readonly byte[] CompoundFile = [0xD0, 0xCF, 0x11, 0xE0, 0xA1, 0xB1, 0x1A, 0xE1];

    internal static string TooLarge(string name) => "Import error - " + name + " unpacks to more than 200 MB";

    internal static string Protected(string name) => "Import error - " + name + " is protected by a password, or is an old .xls: save it as .xlsx without a password";

    internal static string Damaged(string name) => "Import error - " + name + " is damaged: it is no workbook that can be read";

    internal static string TooManyRows(string name) => "Import error - " + name + " has more than 1,000,000 rows";

    /// <summary>Why <paramref name="workbook"/> (named <paramref name="name"/>) cannot be read, or null when it may be.</summary>
    internal static string? Problem(byte[] workbook, string name)
    {
        ArgumentNullException.ThrowIfNull(workbook);
        if (workbook.AsSpan().StartsWith(CompoundFile))
        {
            return Protected(name);
        }
        try
        {
            using var zip = new ZipArchive(new MemoryStream(workbook, writable: false), ZipArchiveMode.Read);
            long claimed = 0;
            foreach (var entry in zip.Entries)
            {
                claimed += entry.Length;
                if (entry.Length < 0 || claimed > MostUnpacked)
                {
                    return TooLarge(name);
                }
            }
            var buffer = new byte[81920];
            long inflated = 0;
            foreach (var entry in zip.Entries)
            {
                using var content = entry.Open();
                long own = 0;
                int read;
                while ((read = content.Read(buffer, 0, buffer.Length)) > 0)
                {
                    own += read;
                    inflated += read;
                    // An entry that inflates past what the directory says of it lies about its size.
                    if (inflated > MostUnpacked || own > entry.Length)
                    {
                        return TooLarge(name);
                    }
                }
            }
        }
        catch (InvalidDataException)
        {
            return Damaged(name);
        }
        return null;
    }
}
