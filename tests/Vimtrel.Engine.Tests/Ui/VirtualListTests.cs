using System.Numerics;
using Vimtrel.Engine.Ui;
using Vimtrel.Tests;

namespace Vimtrel.Engine.Tests.Ui;

/// <summary>
/// A scrolled list of many items over a pool of rows: a view 200 high over rows 40 high with 10 between
/// them under a heading 30 high, so five rows can be seen at once and seven are pooled.
/// </summary>
internal sealed class ListFixture : IDisposable
{
    public const float ViewBottom = 100f;
    public const float ViewTop = 300f;
    public const int Pooled = 7;

    private readonly UiFixture ui = new UiFixture();

    public ListFixture(int count)
    {
        UiFrame.Install(World.current);
        var canvas = ui.ScreenCanvas();
        var view = UiFixture.Panel("View", canvas.sceneObject, 100, ViewBottom, 300, ViewTop - ViewBottom);
        view.color = Color.clear;
        view.sceneObject.AddBehaviour<RectMask>();
        scroll = view.sceneObject.AddBehaviour<ScrollRect>();
        var content = UiFixture.Element("Content", view.sceneObject, 0, 0, 0, 0);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        var group = content.sceneObject.AddBehaviour<VerticalLayoutGroup>();
        group.fitHeightToContent = true;
        group.spacing = 10;
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        UiFixture.Element("Heading", content.sceneObject, 0, 0, 0, 30);

        var templates = UiFixture.Create("Templates", canvas.sceneObject);
        templates.SetActive(false);
        var row = UiFixture.Panel("Row", templates, 0, 0, 0, 40);
        row.sceneObject.AddBehaviour<RowState>();
        UiFixture.Label("Caption", row.sceneObject, "", 0, 0, 200, 40);
        UiFixture.Panel("Press", row.sceneObject, 220, 5, 60, 30);

        items = new Items(count, pressed);
        list = content.sceneObject.AddBehaviour<VirtualList>();
        list.template = row.sceneObject;
        list.source = items;
        Step();
    }

    public ScrollRect scroll { get; }

    public VirtualList list { get; }

    public Items items { get; }

    public List<string> pressed { get; } = [];

    public UiFixture fixture => ui;

    public static void Step() => World.current.Step(0.1f);

    public void Wheel(float notches)
    {
        ui.input.SetPointerPosition(new Vector2(200, 200));
        ui.input.AddWheel(notches);
        Step();
    }

    public void Tap(Vector2 at)
    {
        ui.input.SetPointerPosition(at);
        ui.input.PressPointer(0);
        Step();
        ui.input.ReleasePointer(0);
        Step();
    }

    public static string CaptionOf(SceneObject row) => row.transform.Find("Caption")!.sceneObject.GetBehaviour<Text>()!.text;

    public static RectTransform PressOf(SceneObject row) => row.transform.Find("Press")!.sceneObject.GetBehaviour<RectTransform>()!;

    /// <summary>The captions of the pooled rows whose caption can be seen, top to bottom.</summary>
    public List<string> Shown()
    {
        Canvas.UpdateAllLayouts();
        var shown = new List<string>();
        for (var k = 0; k < list.rowCount; k++)
        {
            var caption = list.RowAt(k).transform.Find("Caption")!.sceneObject.GetBehaviour<Text>()!;
            if (caption.isVisible)
            {
                shown.Add(caption.text);
            }
        }

        return shown;
    }

    public void Dispose() => ui.Dispose();

    internal sealed class RowState : Behaviour
    {
        public int index = -1;
        public Text? caption;
    }

    internal sealed class Items(int count, List<string> pressed) : IVirtualListSource
    {
        private readonly string[] names = Enumerable.Range(0, count).Select(i => "Item " + i).ToArray();

        public int itemCount { get; set; } = count;

        public int binds { get; private set; }

        public void Bind(SceneObject row, int index)
        {
            binds++;
            var state = row.GetBehaviour<RowState>()!;
            if (state.caption is null)
            {
                BindOnce(row, state);
            }

            state.index = index;
            state.caption!.text = names[index];
        }

        // Once per row: the press reads the item the row shows at that moment.
        private void BindOnce(SceneObject row, RowState state)
        {
            var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
            entry.callback.AddListener(_ => pressed.Add(names[state.index]));
            row.transform.Find("Press")!.sceneObject.AddBehaviour<EventTrigger>().entries.Add(entry);
            state.caption = row.transform.Find("Caption")!.sceneObject.GetBehaviour<Text>();
        }

        public bool Shows(int index, string text, bool exact) => exact ? names[index] == text : names[index].Contains(text, StringComparison.Ordinal);

        public void Release(SceneObject row)
        {
        }
    }
}

public sealed class VirtualListTests
{
    [Theory]
    [InlineData(3, 3, 0f)]
    [InlineData(10, ListFixture.Pooled, 40f + (10 * 50f) - 10f - 200f)]
    [InlineData(10_000, ListFixture.Pooled, 40f + (10_000 * 50f) - 10f - 200f)]
    public void The_pool_holds_the_rows_in_view_and_a_margin_whatever_the_count_and_every_item_shows_at_its_place(int count, int pooled, float range)
    {
        using var list = new ListFixture(count);
        Assert.Equal((pooled, range), (list.list.rowCount, list.scroll.scrollRange));
        Assert.Equal(Enumerable.Range(0, Math.Min(count, 4)).Select(i => "Item " + i), list.Shown().Take(4));

        // Scrolled to the end: the last item in the last row, at the view's bottom edge (or the list's end when it is shorter).
        list.scroll.verticalNormalizedPosition = 0f;
        ListFixture.Step();
        var last = list.list.RowAt(list.list.rowCount - 1);
        Assert.Equal("Item " + (count - 1), ListFixture.CaptionOf(last));
        var contentHeight = 30f + 10f + (count * 50f) - 10f;
        Assert.Equal(ListFixture.ViewTop - Math.Min(contentHeight, ListFixture.ViewTop - ListFixture.ViewBottom), last.GetBehaviour<RectTransform>()!.rect.y, 2);

        // Any item is reached, shown by the row in its place; the pool never grows.
        foreach (var index in new[] { count / 2, 1, count - 2, 0 })
        {
            list.list.ScrollIntoView(index);
            ListFixture.Step();
            var row = list.list.RowOf(index)!;
            Assert.Equal("Item " + index, ListFixture.CaptionOf(row));
            Assert.True(UiQuery.IsVisible(row.GetBehaviour<RectTransform>()!), "item " + index + " is not in view");
            Assert.Equal(pooled, list.list.rowCount);
        }
    }

    [Fact]
    public void The_rows_follow_the_wheel_bind_again_only_when_their_item_changes_and_fit_the_view_s_height()
    {
        using var list = new ListFixture(10_000);
        var row0 = list.list.RowAt(0).GetBehaviour<RectTransform>()!;
        var top = row0.rect.yMax;
        // Half a row: the rows move with the content, nothing is bound again.
        var binds = list.items.binds;
        list.scroll.scrollOffset = 25f;
        ListFixture.Step();
        Assert.Equal((top + 25f, binds), (row0.rect.yMax, list.items.binds));

        // Four notches of 40 (160 units) down: item 2 at the view's top, moved as far as the wheel turned.
        list.scroll.scrollOffset = 0f;
        ListFixture.Step();
        list.Wheel(-4f);
        Assert.Equal(160f, list.scroll.scrollOffset);
        Assert.Equal(["Item 2", "Item 3", "Item 4", "Item 5", "Item 6"], list.Shown());
        var item2 = list.list.RowOf(2)!.GetBehaviour<RectTransform>()!;
        Assert.Equal(ListFixture.ViewTop + 160f - 40f - (2 * 50f), item2.rect.yMax, 2);

        // Moved by anything else (a scroll bar, keys), the rows follow at once, before any frame.
        list.scroll.scrollOffset = 40f + (100 * 50f);
        Assert.Equal("Item 100", ListFixture.CaptionOf(list.list.RowOf(100)!));

        // A taller view (a bigger window) takes more rows once it is laid out (the frame after), a shorter one fewer.
        var view = list.scroll.viewport!;
        view.sizeDelta = new Vector2(300, 400);
        ListFixture.Step();
        ListFixture.Step();
        Assert.Equal(11, list.list.rowCount);
        view.sizeDelta = new Vector2(300, 200);
        ListFixture.Step();
        ListFixture.Step();
        Assert.Equal(ListFixture.Pooled, list.list.rowCount);

        // Shorter items (a delete): the offset is kept inside the new end, the surplus rows go.
        list.scroll.verticalNormalizedPosition = 0f;
        ListFixture.Step();
        list.items.itemCount = 3;
        list.list.ItemsChanged();
        ListFixture.Step();
        Assert.Equal((3, 0f, 0f), (list.list.rowCount, list.scroll.scrollRange, list.scroll.scrollOffset));
        Assert.Equal(["Item 0", "Item 1", "Item 2"], list.Shown());
    }

    [Fact]
    public void Finders_scroll_an_item_out_of_view_into_it_and_a_press_acts_on_the_item_its_row_shows()
    {
        using var list = new ListFixture(10_000);

        var press = UiQuery.FindVisible("Press", within: "Item 7500");
        Assert.NotNull(press);
        Assert.True(UiQuery.IsVisible(press));
        Assert.Equal("Item 7500", ListFixture.CaptionOf(press.transform.parent!.sceneObject));
        list.Tap(UiQuery.GetScreenRect(press).center);
        Assert.Equal(["Item 7500"], list.pressed);

        Assert.Equal("Item 9999", UiQuery.FindVisibleText("Item 9999")?.text);
        Assert.Null(UiQuery.FindVisible("Press", within: "Item 10000"));

        // The same row object, scrolled on by the wheel, presses for the item it shows now.
        var row = list.list.RowOf(9996)!;
        list.scroll.scrollOffset -= 150f;
        ListFixture.Step();
        var now = ListFixture.CaptionOf(row);
        Assert.NotEqual("Item 9996", now);
        list.Tap(UiQuery.GetScreenRect(ListFixture.PressOf(row)).center);
        Assert.Equal(["Item 7500", now], list.pressed);
    }
}

[Collection(AllocationProofs.Name)]
public sealed class VirtualListAllocationTests
{
    [Fact]
    public void A_steady_scroll_frame_allocates_nothing()
    {
        using var list = new ListFixture(10_000);
        var painter = new Painter();
        void Scroll()
        {
            for (var i = 0; i < 80; i++)
            {
                list.Wheel(i < 40 ? -1f : 1f);
                // what a backend does to draw: the rows' texts are read and laid out
                UiPainting.PaintScreen(painter);
            }
        }

        // The first pass over the rows lays their texts out once; from then on a frame costs nothing.
        Scroll();
        var binds = list.items.binds;
        var allocated = Allocations.Measure(Scroll);
        Assert.True(list.items.binds > binds, "the rows were not bound again while scrolling");
        Assert.True(painter.runs > 0);
        Assert.Equal(0, allocated);
    }

    private sealed class Painter : IUiPainter
    {
        public int runs { get; private set; }

        public void DrawQuad(in UiQuad quad)
        {
        }

        public void DrawTextRun(in UiTextRun run) => runs++;

        public void DrawCaret(Rect screenRect, Color color, bool isSelection, bool hasClip, Rect clip)
        {
        }

        public void DrawWorldQuad(in UiWorldQuad quad)
        {
        }
    }
}
