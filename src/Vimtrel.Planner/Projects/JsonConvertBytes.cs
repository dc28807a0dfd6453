using System.Text;
using Newtonsoft.Json;

namespace Vimtrel.Planner.Projects;

public static class JsonConvertBytes
{
    private static readonly byte[] Utf8Mark = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Decodes <paramref name="data"/> in <paramref name="encoding"/>, skipping a leading byte order mark, and
    /// reads it with the default reader settings plus <paramref name="converters"/>. Reader errors reach the caller.
    /// </summary>
    public static T? DeserializeObject<T>(byte[] data, Encoding encoding, params JsonConverter[] converters)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(encoding);
        var preamble = encoding.Preamble;
        if (preamble.IsEmpty && encoding is UTF8Encoding)
        {
            // An encoding built without a preamble still has to recognise the mark a file may begin with.
            preamble = Utf8Mark;
        }
        var skip = data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        // Read as a stream of text rather than one string: the same reader, without a copy of the file.
        var serializer = JsonSerializer.CreateDefault(converters is { Length: > 0 } ? new JsonSerializerSettings { Converters = converters } : null);
        serializer.CheckAdditionalContent = true;
        using var stream = new MemoryStream(data, skip, data.Length - skip, writable: false);
        using var text = new StreamReader(stream, encoding, detectEncodingFromByteOrderMarks: false);
        using var json = new JsonTextReader(text);
        return serializer.Deserialize<T>(json);
    }
}
