namespace Vimtrel.Engine.Ui;

/// <summary>Font metrics for text layout. The backend installs one built on its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> at <paramref name="fontSize"/>, in the same units as the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between the tops of two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// The measurer the running world's text layout uses (the headless one until the backend sets its own);
/// changing it re-lays out every text on its next use.
/// </summary>
public static class TextMetrics
{
    public static ITextMeasurer measurer
    {
        // Text measured outside a run (a label fitted in a plain test) uses the headless measurer.
        get => World.exists ? UiRun.current.measurer : Headless;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var run = UiRun.running;
            if (!ReferenceEquals(run.measurer, value))
            {
                run.measurer = value;
                run.measurerVersion++;
            }
        }
    }

    internal static int version => World.exists ? UiRun.current.measurerVersion : 0;

    private static readonly HeadlessTextMeasurer Headless = new();
}

/// <summary>A fixed-advance approximation for headless runs: every character is 0.5 em wide (0.55 bold).</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.55f : 0.5f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
