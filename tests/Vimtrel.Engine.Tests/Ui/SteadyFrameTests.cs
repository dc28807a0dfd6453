/*
 * Proves that a busy UI reaches a state where a frame makes no managed allocation. It builds a
 * masked scrolling list and a modal dialog, then drives a scripted frame that keeps tweens
 * running, moves, scrolls and presses, updates the UI and paints it. The same script first runs
 * unmeasured and then continues under measurement. Closing assertions show that presses, focus,
 * tweens and painting really took place, so an idle UI can't pass.
 */
using System.Numerics;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;
using Vimtrel.Tests;

namespace Vimtrel.Engine.Tests.Ui;

/// <summary>
/// Classes in one xUnit collection don't run in parallel with each other, which keeps their work
/// out of the measurement.
/// </summary>
[Collection(AllocationProofs.Name)]
public sealed class SteadyFrameTests : IDisposable
{
    private readonly UiFixture ui = new UiFixture();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Frames_of_200_widgets_and_50_running_tweens_allocate_nothing()
    {
        var canvas = ui.ScreenCanvas();
        var view = UiFixture.Panel("View", canvas.sceneObject, 0, 0, 500, 600);
        view.sceneObject.AddBehaviour<RectMask>();
        var scroll = view.sceneObject.AddBehaviour<ScrollRect>();
        var content = UiFixture.Element("Content", view.sceneObject, 0, 0, 0, 0);
        // Anchored along the view's top edge with the pivot at the top, the content takes the
        // view's width and grows downwards as rows are added.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sceneObject.AddBehaviour<VerticalLayoutGroup>().fitHeightToContent = true;
        scroll.content = content;

        var presses = 0;
        Action<PointerEventData> onPress = _ => presses++;
        var images = new List<Image>();
        for (var i = 0; i < 90; i++)
        {
            var row = UiFixture.Panel("Row" + i, content.sceneObject, 0, 0, 0, 40);
            images.Add(row);
            UiFixture.Label("Label", row.sceneObject, $"<b>Row {i}</b> <color=#336699>part</color> with a longer caption", 5, 5, 300, 30).raycastTarget = false;
            var entry = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
            entry.callback.AddListener(onPress);
            row.sceneObject.AddBehaviour<EventTrigger>().entries.Add(entry);
        }

        // an open modal dialog holding the buttons and a focused input
        var dialog = UiFixture.Panel("Dialog", canvas.sceneObject, 580, 0, 400, 600);
        dialog.sceneObject.AddBehaviour<ModalPanel>();
        var field = UiFixture.Input("Field", dialog.sceneObject, 200, 500);
        field.text = "steady";
        field.ActivateInputField();
        for (var i = 0; i < 10; i++)
        {
            var button = UiFixture.Panel("Button" + i, dialog.sceneObject, 20, 20 + (i * 50), 150, 40).sceneObject.AddBehaviour<Button>();
            button.onClick.AddListener(onPress);
            var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
            down.callback.AddListener(onPress);
            button.sceneObject.AddBehaviour<EventTrigger>().entries.Add(down);
            UiFixture.Label("Caption", button.sceneObject, "Press", 0, 0, 150, 40).alignment = TextAnchor.MiddleCenter;
        }

        Action noop = () => { };
        // Starts a new sequence only for an image that has none, so finished ones are replaced
        // inside the measured frames and creating tweens is covered too.
        void KeepTweening()
        {
            for (var i = 0; i < 50; i++)
            {
                var target = images[i];
                if (!Tweens.IsTweening(target))
                {
                    // Lengths run from 0.6 to 1.0 seconds with the interval, or about 36 to 60
                    // frames, so the sequences don't all end together. The shared noop avoids a
                    // new delegate for each restart.
                    Tweens.Sequence().Append(target.Fade(i % 2 == 0 ? 0.2f : 1f, 0.5f + (i % 5 * 0.1f))).AppendInterval(0.1f).SetTarget(target).OnKill(noop);
                }
            }
        }

        var painter = new CountingPainter();
        void Frame(int f)
        {
            KeepTweening();
            ui.input.MovePointerTo(new Vector2(100 + (f % 50), 100 + (f % 300)));
            if (f % 25 == 0)
            {
                ui.input.AddWheel(f % 50 == 0 ? -1 : 1);
            }

            if (f % 20 == 0)
            {
                // Replaces the move above for this frame: x 650 lies in the button column, which
                // spans 600 to 750. The release follows one frame later.
                ui.input.SetPointerPosition(new Vector2(650, 30 + (f % 200)));
                ui.input.PressPointer(0);
            }
            else if (f % 20 == 1)
            {
                ui.input.ReleasePointer(0);
            }

            ui.Frame(1f / 60f);

            // a press on a button ends the edit; the test wants the caret drawn all along
            field.ActivateInputField();

            // what a backend does to draw
            UiPainting.PaintScreen(painter);
        }

        // Two seconds of warm-up outlast the longest sequence, so first-time costs such as JIT
        // compilation and growing buffers, and the first restarts, fall before the measurement.
        for (var f = 0; f < 120; f++)
        {
            Frame(f);
        }

        // rows scrolled out of the view are not laid out: the view's 15 rows, the dialog and its widgets
        Assert.True(canvas.graphics.Length >= 50);

        var allocated = Allocations.Measure(() =>
        {
            // Counting on from 120 keeps the script's rhythm unbroken; these 300 frames include 15
            // presses.
            for (var f = 120; f < 420; f++)
            {
                Frame(f);
            }
        });
        Assert.Equal(0, allocated);
        Assert.True(presses > 0);
        Assert.True(field.isFocused);
        // A sequence that ends in the last update is replaced only at the start of the next frame,
        // so fewer than 50 may be active here.
        Assert.InRange(Tweens.activeCount, 40, 50);
        Assert.True(painter.quads > 0 && painter.runs > 0);
    }

    /// <summary>
    /// Only increments counters, so the painter itself adds no allocation to the measured frames.
    /// </summary>
    private sealed class CountingPainter : IUiPainter
    {
        public int quads { get; private set; }

        public int runs { get; private set; }

        public void DrawQuad(in UiQuad quad) => quads++;

        public void DrawTextRun(in UiTextRun run) => runs += run.text.Length > 0 ? 1 : 0;

        public void DrawCaret(Rect screenRect, Color color, bool isSelection, bool hasClip, Rect clip) => quads++;

        public void DrawWorldQuad(in UiWorldQuad quad) => quads++;
    }
}
