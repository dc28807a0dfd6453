/*
 * Runs the catalog-list script command in a planner and compares its printed lines with the
 * expected text. The command formats numbers in the current culture, so the test sets that culture
 * around the run and restores it afterwards.
 */
using System.Globalization;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Placement;

public sealed class CatalogListTests
{
    /// <summary>
    /// Sizes read length × width × height in millimetres, which is Z, X, Y of the model's bounds:
    /// the Euro pallet's 0.80, 0.144, 1.20 m prints as 1,200 × 800 × 144.
    /// </summary>
    public static TheoryData<string, string> Lines => new()
    {
        { "en-US", "Euro pallet; Container; 1,200 × 800 × 144 mm; tare 25 kg; payload 1,500 kg; top load 4,000 kg; built-in" },
        { "en-US", "Mesh box pallet; Container; 1,240 × 835 × 970 mm; tare 70 kg; payload 1,500 kg; 5 high, top load 6,000 kg; built-in" },
        { "de-DE", "Small load carrier 300 x 200 x 147; Container; 300 × 200 × 147 mm; tare 0,5 kg; payload 10 kg; top load 75 kg; built-in" },
        { "en-US", "Pallet rack bay; Equipment; 1,100 × 2,700 × 3,000 mm; tare 150 kg; payload 6,000 kg; not stackable; 2 levels of 3,000 kg; built-in" },
        { "en-US", "Small load carrier 800 x 600 x 280; Container; 800 × 600 × 280 mm; tare 4 kg; payload 60 kg; top load 400 kg; built-in" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Catalog_list_prints_each_model_with_its_data_in_the_planners_culture(string culture, string line)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var output = new StringWriter();

            var failure = ScriptCommandTests.RunScript("wait 4\ncatalog-list\n", output: output);

            Assert.Null(failure);
            var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(line, lines);
            // The mark at the line's end counts the built-in models, so a model missing from the
            // list fails even when the expected line is there.
            Assert.Equal(20, lines.Count(l => l.EndsWith("; built-in", StringComparison.Ordinal)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
