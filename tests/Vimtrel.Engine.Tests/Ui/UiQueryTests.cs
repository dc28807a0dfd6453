/*
 * Checks how UiQuery decides that an element can be seen, and how it finds elements by name, by
 * shown text, or by name within the row that shows a text. The tests build canvases through
 * UiFixture and compare the very object returned, since several elements share a name on purpose.
 * The script helper CentreOfNamed is held to the same answers, with a failure message where the
 * query gives null. Positions passed to the fixture are relative to the parent's lower left
 * corner; screen rects come back in pixels.
 */
using System.Numerics;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

public sealed class UiQueryTests : IDisposable
{
    /// <summary>
    /// Lets a ScriptContext be made without a window. A screenshot request writes no file and calls
    /// done at once with "headless".
    /// </summary>
    private sealed class NoHost : Vimtrel.Engine.Automation.IScriptHost
    {
        public bool hasWindow => false;

        public Vector2 pixelSize => new(1280, 800);

        public void RequestScreenshot(string path, Action<string?> done) => done("headless");
    }

    private readonly UiFixture ui = new UiFixture();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Visibility_needs_an_active_laid_out_element_inside_canvas_and_clip_that_is_not_transparent()
    {
        var canvas = ui.ScreenCanvas();
        var shown = UiFixture.Panel("Shown", canvas.sceneObject, 10, 10, 50, 50);
        var transparent = UiFixture.Panel("Transparent", canvas.sceneObject, 10, 10, 50, 50);
        transparent.alpha = 0f;
        var offScreen = UiFixture.Panel("OffScreen", canvas.sceneObject, 2000, 10, 50, 50);
        var parent = UiFixture.Panel("Parent", canvas.sceneObject, 100, 100, 50, 50);
        var child = UiFixture.Panel("Child", parent.sceneObject, 0, 0, 10, 10);
        var mask = UiFixture.Panel("Mask", canvas.sceneObject, 300, 300, 100, 100);
        mask.sceneObject.AddBehaviour<RectMask>();
        // Spans -60 to -10 in the mask's own coordinates, so it ends 10 below the clip's lower
        // edge. It is on the screen but wholly clipped away.
        var clipped = UiFixture.Panel("Clipped", mask.sceneObject, 0, -60, 100, 50);
        // Draws nothing itself: it counts as visible through the panel inside it, and stops doing
        // so below once that panel turns transparent.
        var container = UiFixture.Element("Container", canvas.sceneObject, 500, 100, 100, 100);
        var inContainer = UiFixture.Panel("InContainer", container.sceneObject, 0, 0, 10, 10);

        Assert.True(UiQuery.IsVisible(shown.rectTransform!));
        Assert.False(UiQuery.IsVisible(transparent.rectTransform!));
        Assert.False(UiQuery.IsVisible(offScreen.rectTransform!));
        Assert.True(UiQuery.IsVisible(child.rectTransform!));
        Assert.False(UiQuery.IsVisible(clipped.rectTransform!));
        Assert.True(UiQuery.IsVisible(container));

        // The child's own active flag and alpha stay as they were; the inactive parent is enough
        // to hide it.
        parent.sceneObject.SetActive(false);
        inContainer.alpha = 0f;
        Assert.False(UiQuery.IsVisible(child.rectTransform!));
        Assert.False(UiQuery.IsVisible(container));
        // Disabling the canvas hides its elements too, and the image's own isVisible has to agree
        // with the query.
        canvas.enabled = false;
        Assert.False(UiQuery.IsVisible(shown.rectTransform!));
        Assert.False(shown.isVisible);
    }

    [Fact]
    public void Find_by_name_skips_hidden_copies_and_prefers_the_topmost_canvas()
    {
        var low = ui.ScreenCanvas("Low");
        // This transparent copy comes first under the same name, so a search that ignored
        // visibility would return it.
        UiFixture.Panel("Save", low.sceneObject, 0, 0, 10, 10).alpha = 0f;
        var lowSave = UiFixture.Panel("Save", low.sceneObject, 20, 0, 10, 10);
        Assert.Same(lowSave.rectTransform, UiQuery.FindVisible("Save"));

        var high = ui.ScreenCanvas("High", sortingOrder: 3);
        // The low copy is still visible, so this result rests on the canvas order alone.
        var highSave = UiFixture.Panel("Save", high.sceneObject, 40, 0, 10, 10);
        Assert.Same(highSave.rectTransform, UiQuery.FindVisible("Save"));
        Assert.Null(UiQuery.FindVisible("Missing"));
    }

    [Fact]
    public void Within_picks_the_named_element_of_the_row_showing_the_text_and_text_search_prefers_exact()
    {
        var canvas = ui.ScreenCanvas();
        var list = UiFixture.Element("List", canvas.sceneObject, 0, 0, 500, 500);
        var deletes = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            var row = UiFixture.Panel("Row", list.sceneObject, 0, i * 100, 500, 90);
            UiFixture.Label("Line", row.sceneObject, $"<b>Line {i + 7}</b>");
            deletes.Add(UiFixture.Panel("Delete", row.sceneObject, 400, 0, 50, 50));
        }

        Assert.Same(deletes[1].rectTransform, UiQuery.FindVisible("Delete", within: "Line 8"));
        // With no text to narrow the search, the first of the three equal candidates is returned.
        Assert.Same(deletes[0].rectTransform, UiQuery.FindVisible("Delete"));
        Assert.Null(UiQuery.FindVisible("Delete", within: "Line 99"));

        // A row cut by the list's clip shows its label while its button lies outside: nothing is found
        // for it, rather than the button of a row further up.
        var mask = UiFixture.Panel("Viewport", canvas.sceneObject, 520, 0, 460, 250);
        mask.sceneObject.AddBehaviour<RectMask>();
        var clippedDeletes = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            var row = UiFixture.Panel("Row", mask.sceneObject, 0, i * 100, 460, 90);
            UiFixture.Label("Line", row.sceneObject, $"Row {i + 1}");
            // The clip ends at y 250. Row 2's button covers 160 to 190 and is visible; Row 3
            // starts at 200, so its button covers 260 to 290 and is wholly cut off.
            clippedDeletes.Add(UiFixture.Panel("Remove", row.sceneObject, 380, 60, 50, 30));
        }
        Assert.Same(clippedDeletes[1].rectTransform, UiQuery.FindVisible("Remove", within: "Row 2"));
        Assert.Null(UiQuery.FindVisible("Remove", within: "Row 3"));
        var context = new Vimtrel.Engine.Automation.ScriptContext(new NoHost(), new Vimtrel.Engine.Input.InputSnapshot(), 1f / 60f);
        Assert.Equal(UiQuery.GetScreenRect(clippedDeletes[1].rectTransform!).center,
            Vimtrel.Engine.Automation.ScriptUi.CentreOfNamed(context, "Remove", "Row 2"));
        // The same miss that gives null above must stop a script, with a message naming both the
        // element and the text asked for.
        var failure = Assert.Throws<Vimtrel.Engine.Automation.ScriptFailedException>(() =>
            Vimtrel.Engine.Automation.ScriptUi.CentreOfNamed(context, "Remove", "Row 3"));
        Assert.Equal("no visible element named Remove within an item showing \"Row 3\"", failure.Message);

        // Comes before the exact match and contains "Save" as well, so returning the first partial
        // match would pick this label. The spaces around " Save " do not stop it from counting as
        // exact.
        UiFixture.Label("Save all", canvas.sceneObject, "Save all", 0, 550);
        var save = UiFixture.Label("Save", canvas.sceneObject, " Save ", 200, 550);
        Assert.Same(save, UiQuery.FindVisibleText("Save"));
        // With no exact match, a part of the displayed text is enough.
        Assert.Equal("Line 9", UiQuery.FindVisibleText("ine 9")!.displayedText);
    }

    [Fact]
    public void A_label_cut_to_fit_is_found_by_the_whole_value_it_stands_for_until_its_text_is_set_anew()
    {
        var canvas = ui.ScreenCanvas();
        var list = UiFixture.Element("List", canvas.sceneObject, 0, 0, 500, 300);
        var deletes = new List<Image>();
        var names = new List<Text>();
        foreach (var name in new[] { "Brackets and clips for the front axle", "Brackets and clips for the rear axle" })
        {
            var row = UiFixture.Panel("Row", list.sceneObject, 0, deletes.Count * 100, 500, 90);
            var label = UiFixture.Label("Name", row.sceneObject, "");
            // Both rows display the same cut text, so only the whole value passed as the second
            // argument can tell them apart.
            label.CutText("Brackets and…", name);
            names.Add(label);
            deletes.Add(UiFixture.Panel("Delete", row.sceneObject, 400, 0, 50, 50));
        }

        Assert.Same(deletes[1].rectTransform, UiQuery.FindVisible("Delete", within: "for the rear axle"));
        Assert.Same(names[0], UiQuery.FindVisibleText("Brackets and clips for the front axle"));
        // The cut text stays searchable too; it fits both labels, and the first is returned.
        Assert.Same(names[0], UiQuery.FindVisibleText("Brackets and…"));

        // Setting the text drops the whole value, so a row that is reused cannot be found by what
        // it stood for earlier.
        names[1].text = "Pallets";
        Assert.Null(names[1].wholeText);
        Assert.Null(UiQuery.FindVisible("Delete", within: "for the rear axle"));
    }

    [Fact]
    public void Screen_rect_is_in_pixels_and_displayed_text_drops_the_tags()
    {
        Canvas.uiScale = 2f;
        var canvas = ui.ScreenCanvas();
        var toast = UiFixture.Panel("Toast", canvas.sceneObject, 10, 20, 100, 50);
        // An inactive label adds nothing to the toast's displayed text, not even an empty line.
        UiFixture.Label("Hidden", toast.sceneObject, "not me").sceneObject.SetActive(false);
        UiFixture.Label("Text", toast.sceneObject, "<b>Project save</b>\n<color=red>Your project</color> has been saved");
        var field = UiFixture.Input("Capacity", canvas.sceneObject, 200, 200);

        Assert.Equal(new Rect(20, 40, 200, 100), UiQuery.GetScreenRect(toast.rectTransform!));
        Assert.Equal("Project save\nYour project has been saved", UiQuery.GetDisplayedText(toast.sceneObject));

        // Typing also focuses the field. What is typed is literal: "<b>" stays in the displayed
        // text here, while the same tag in the toast's label is dropped.
        UiQuery.Type(field, "4<b>");
        Assert.True(field.isFocused);
        Assert.Equal("4<b>", UiQuery.GetDisplayedText(field.sceneObject));
        Assert.Equal("4<b>", field.textComponent!.displayedText);
        // An element with no text gives null, not an empty string.
        Assert.Null(UiQuery.GetDisplayedText(UiFixture.Element("Empty", canvas.sceneObject, 0, 0, 1, 1).sceneObject));
        // The field's corner is at (400, 400) in pixels. The centre lies 200 by 30 further in,
        // which is 100 by 15 units at scale 2.
        Assert.Equal(new Vector2(600, 430), UiQuery.GetScreenRect(field.textComponent.rectTransform!).center);
    }
}
