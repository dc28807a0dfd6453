using System.Globalization;
using System.Text;

namespace Vimtrel.Engine.Logging;

/// <summary>
/// Writes log messages to a terminal, turning rich-text colour tags into terminal colours. Black,
/// which the planner uses for plain messages, becomes the terminal's own colour so it stays
/// readable on dark backgrounds.
/// </summary>
public sealed class ConsoleLogSink : IDisposable
{
    private readonly TextWriter output;
    private readonly bool useColours;
    private readonly bool problemsOnly;
    private readonly StringBuilder line = new StringBuilder(128);
    private bool attached;

    /// <param name="problemsOnly">Skip plain messages (level <see cref="LogType.Log"/>): for a stream such as stderr that should carry only what went wrong.</param>
    public ConsoleLogSink(TextWriter output, bool useColours, bool problemsOnly = false)
    {
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        this.useColours = useColours;
        this.problemsOnly = problemsOnly;
    }

    /// <summary>Starts listening to the current world's log.</summary>
    public void Attach()
    {
        if (!attached)
        {
            Log.messageReceived += Write;
            attached = true;
        }
    }

    public void Dispose()
    {
        if (attached && World.exists)
        {
            Log.messageReceived -= Write;
        }

        attached = false;
    }

    public void Write(string message, string stackTrace, LogType type)
    {
        if (problemsOnly && type == LogType.Log)
        {
            return;
        }

        line.Clear();
        line.Append(Prefix(type));
        AppendRich(line, message, useColours);
        output.WriteLine(line.ToString());
        if (type == LogType.Exception && !string.IsNullOrEmpty(stackTrace))
        {
            output.WriteLine(stackTrace);
        }
    }

    /// <summary>The message with colour tags turned into terminal escapes (or dropped without colours).</summary>
    public static string Render(string message, bool useColours)
    {
        ArgumentNullException.ThrowIfNull(message);
        var builder = new StringBuilder(message.Length + 16);
        AppendRich(builder, message, useColours);
        return builder.ToString();
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "Error: ",
        LogType.Assert => "Assert: ",
        LogType.Warning => "Warning: ",
        LogType.Exception => "Exception: ",
        _ => string.Empty,
    };

    private static void AppendRich(StringBuilder builder, string message, bool useColours)
    {
        var depth = 0;
        var i = 0;
        while (i < message.Length)
        {
            if (message[i] == '<')
            {
                var close = message.IndexOf('>', i);
                if (close > i)
                {
                    var tag = message.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        depth++;
                        if (useColours)
                        {
                            builder.Append("\u001b[").Append(AnsiCode(tag[6..].Trim('"'))).Append('m');
                        }

                        i = close + 1;
                        continue;
                    }

                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        depth = Math.Max(0, depth - 1);
                        if (useColours)
                        {
                            builder.Append("\u001b[39m");
                        }

                        i = close + 1;
                        continue;
                    }
                }
            }

            builder.Append(message[i]);
            i++;
        }

        if (useColours && depth > 0)
        {
            builder.Append("\u001b[39m");
        }
    }

    private static string AnsiCode(ReadOnlySpan<char> colour)
    {
        if (!Color.TryParse(colour, out var c))
        {
            return "39";
        }

        if (colour.Equals("black", StringComparison.OrdinalIgnoreCase))
        {
            return "39";
        }

        // Nearest of the eight basic terminal colours, by which channels are on.
        var bits = (c.r >= 0.5f ? 1 : 0) | (c.g >= 0.25f ? 2 : 0) | (c.b >= 0.5f ? 4 : 0);
        return (30 + bits).ToString(CultureInfo.InvariantCulture);
    }
}
