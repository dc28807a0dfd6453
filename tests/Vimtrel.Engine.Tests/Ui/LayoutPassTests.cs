using System.Numerics;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

/// <summary>When layout runs: once a frame for a canvas that changed, never for one that did not, and only over what is in view.</summary>
public sealed class LayoutPassTests : IDisposable
{
    private readonly UiFixture ui = new UiFixture();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_layout_pass_runs_at_most_once_per_frame_per_changed_canvas()
    {
        var world = World.current;
        UiFrame.Install(world);
        var changing = ui.ScreenCanvas("Changing");
        var still = ui.ScreenCanvas("Still", sortingOrder: 1);
        var button = UiFixture.Panel("Button", changing.sceneObject, 0, 0, 100, 100);
        button.sceneObject.AddBehaviour<EventTrigger>().entries.Add(new EventTrigger.Entry());
        UiFixture.Panel("Label", still.sceneObject, 500, 0, 100, 100);
        world.Step(0.1f);

        var before = (changing.layoutPassCount, still.layoutPassCount);
        // each change in a frame with a press and the wheel, where the raycasts and the end of the frame all want the layout
        var changes = new List<Action>
        {
            () => button.rectTransform!.anchoredPosition += new Vector2(1, 0),
            () => button.rectTransform!.sizeDelta += new Vector2(0, 1),
            () => button.sceneObject.SetActive(false),
            () => button.sceneObject.SetActive(true),
            () => button.enabled = false,
            () => button.enabled = true,
            () => button.transform.SetAsFirstSibling(),
            () => UiFixture.Panel("Late", changing.sceneObject, 0, 0, 10, 10),
        };
        foreach (var change in changes)
        {
            change();
            ui.input.SetPointerPosition(new Vector2(50, 50));
            ui.input.PressPointer(0);
            ui.input.AddWheel(1);
            world.Step(0.1f);
            ui.input.ReleasePointer(0);
            world.Step(0.1f);
        }

        Assert.Equal((before.Item1 + changes.Count, before.Item2), (changing.layoutPassCount, still.layoutPassCount));

        // nothing changed: no pass at all, however often the UI is asked
        var passes = changing.layoutPassCount;
        for (var i = 0; i < 10; i++)
        {
            ui.Tap(new Vector2(50, 50));
            world.Step(0.1f);
        }

        Assert.Equal(passes, changing.layoutPassCount);
        Assert.True(button.isVisible);
    }

    [Fact]
    public void Rows_of_a_scrolled_list_out_of_view_are_not_laid_out_and_come_in_when_scrolled_to()
    {
        var canvas = ui.ScreenCanvas();
        var view = UiFixture.Panel("View", canvas.sceneObject, 100, 100, 300, 200);
        view.sceneObject.AddBehaviour<RectMask>();
        var scroll = view.sceneObject.AddBehaviour<ScrollRect>();
        var content = UiFixture.Element("Content", view.sceneObject, 0, 0, 0, 0);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sceneObject.AddBehaviour<VerticalLayoutGroup>().fitHeightToContent = true;
        scroll.content = content;
        var rows = new List<Image>();
        for (var i = 0; i < 1000; i++)
        {
            var row = UiFixture.Panel("Row" + i, content.sceneObject, 0, 0, 0, 50);
            UiFixture.Label("Caption", row.sceneObject, "Row " + i);
            rows.Add(row);
        }

        ui.Frame();
        Assert.Equal(49800f, scroll.scrollRange);
        Assert.Equal([0, 1, 2, 3], LaidOut(rows));
        // a row and everything in it: 4 rows of an image and a label, the view's own image
        Assert.Equal(9, canvas.graphics.Length);

        scroll.scrollOffset = 500 * 50 + 25;
        ui.Frame();
        Assert.Equal([500, 501, 502, 503, 504], LaidOut(rows));
        Assert.Null(rows[3].canvas);
        Assert.Null(Canvas.Of(rows[0].rectTransform!));

        // a press lands on the row that scrolled under it
        var pressed = new List<string>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
        entry.callback.AddListener(_ => pressed.Add("row 502"));
        rows[502].sceneObject.AddBehaviour<EventTrigger>().entries.Add(entry);
        ui.Tap(new Vector2(200, 300 - 25 - 50 - 25));
        Assert.Equal(["row 502"], pressed);
    }

    private static List<int> LaidOut(List<Image> rows)
    {
        var laidOut = new List<int>();
        for (var i = 0; i < rows.Count; i++)
        {
            if (Canvas.Of(rows[i].rectTransform!) != null)
            {
                laidOut.Add(i);
            }
        }

        return laidOut;
    }
}
