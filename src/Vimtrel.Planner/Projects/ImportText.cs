using System.Text;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// The text of a picked import file. UTF-8 is the program's own export; spreadsheets also write UTF-16 with
/// a byte order mark ("Unicode text") and, for plain "CSV", the Windows code page, whose umlauts are no
/// valid UTF-8: read as UTF-8 they would arrive as replacement characters in every name.
/// </summary>
internal static class ImportText
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of <paramref name="bytes"/>; a byte order mark stays as its first character (the import looks past it).</summary>
    internal static string Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE)
        {
            return Encoding.Unicode.GetString(bytes);
        }
        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF)
        {
            return Encoding.BigEndianUnicode.GetString(bytes);
        }
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return (CodePagesEncodingProvider.Instance.GetEncoding(1252) ?? Encoding.Latin1).GetString(bytes);
        }
    }
}
