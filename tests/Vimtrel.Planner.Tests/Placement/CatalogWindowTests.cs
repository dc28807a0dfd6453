/*
 * Plays one long script against the Catalog window and then reads what the script's catalog-list
 * command printed. The walk makes a model with bad fields, corrects and saves it, copies it, tries
 * to save a built-in model and removes the copy. Its steps build on each other, so a step moved or
 * left out changes what the later ones meet.
 */
using System.Globalization;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Placement;

/// <summary>The Catalog window pressed and typed into as a planner does, through the script's pointer.</summary>
public sealed class CatalogWindowTests
{
    /// <summary>
    /// The first save fails on three fields at once: the name equals Euro pallet apart from case, a
    /// payload of 0 is not above the tare, and 20001 mm is one over the limit. An expect-text with
    /// nothing after the name expects an empty text, so the error has gone. The list is printed
    /// after the removal and before Escape closes the window.
    /// </summary>
    private const string Walk = """
        wait 4
        tap OpenCatalogWindow
        frames 2
        expect-text CatalogMessage A new model: fill in its fields and press Save.
        type ModelName euro PALLET
        type ModelPayloadkg 0
        type ModelLengthmm 20001
        tap CatalogSave
        frames 2
        expect-text ModelNameError Another model is called that
        expect-text ModelPayloadkgError Above the tare
        expect-text ModelLengthmmError Above 0 and at most 20,000 mm
        expect-text CatalogMessage Not saved: see the fields marked in red.
        type ModelName Blue crate
        type ModelPayloadkg 25
        type ModelLengthmm 500
        tap ModelShapeNext
        frames 1
        expect-text ModelShape Mesh box
        tap CatalogSave
        frames 2
        expect-text ModelNameError 
        expect-text CatalogMessage Saved: Blue crate is in the catalog.
        tap CatalogCopy
        frames 2
        expect-text ModelName Blue crate (copy)
        type ModelHeightmm 213
        tap CatalogSave
        frames 2
        tap-text Euro pallet
        frames 2
        expect-hidden CatalogRemove
        tap CatalogSave
        frames 2
        expect-text CatalogMessage A built-in model is not changed: Copy it, then change the copy.
        tap-text Blue crate (copy)
        frames 2
        tap CatalogRemove
        frames 2
        expect-text CatalogMessage Removed: Blue crate (copy).
        catalog-list
        key Escape
        frames 2
        expect-hidden CatalogSave
        """;

    [Fact]
    public void A_model_is_added_with_its_errors_beside_the_fields_copied_and_the_copy_removed()
    {
        var before = CultureInfo.CurrentCulture;
        // The messages and the printed list hold numbers such as 20,000, whose separators follow
        // the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var output = new StringWriter();

            var failure = ScriptCommandTests.RunScript(Walk, output: output);

            Assert.Null(failure);
            var own = output.ToString().Split('\n', StringSplitOptions.TrimEntries).Where(l => l.EndsWith("; own", StringComparison.Ordinal)).ToList();
            // One own model is left, because the copy with the height 213 was removed. The 400 and
            // 280 mm and the tare of 0 are values the walk never types.
            Assert.Equal(["Blue crate; Container; 500 × 400 × 280 mm; tare 0 kg; payload 25 kg; no stacking figure; own"], own);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
