/*
 * Compares the UI system and the tween system with plain loops over the same number of elements.
 * Setup builds 100 rows, each an image with a text label inside, and keeps their rectangles for
 * BareLayout, their images for RunningFades and the event system for UiFrame. Grouping by category
 * gives the Frame pair and the Tweens pair a baseline each.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Tweening;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Benchmarks.Ui;

/// <summary>
/// One UI frame (layout and dispatch of a moving pointer over 200 widgets) against the bare rectangle
/// arithmetic of the same 200 elements held in an array; and 50 running fades against a bare loop that
/// eases 50 floats.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class UiBenchmarks
{
    private const int Rows = 100;
    private const int Fades = 50;
    /// <summary>
    /// Row i sits at index 2 * i and its label right after it; BareLayout depends on this order.
    /// </summary>
    private readonly RectTransform[] bareElements = new RectTransform[2 * Rows];
    private readonly Rect[] bareRects = new Rect[2 * Rows];
    private readonly float[] bareValues = new float[Fades];
    private readonly List<Image> images = new();
    private InputSnapshot input = null!;
    private EventSystem events = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        // The instance is not kept here because Cleanup reaches it through World.current.
        _ = new World();
        input = new InputSnapshot();
        input.SetScreen(1280, 800, 96f);
        InputSnapshot.current = input;
        events = new EventSystem();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddBehaviour<RectTransform>();
        canvasObject.AddBehaviour<Canvas>();
        canvasObject.AddBehaviour<GraphicRaycaster>();
        for (var i = 0; i < Rows; i++)
        {
            var row = new SceneObject("Row", canvasObject.transform);
            var rowRect = row.AddBehaviour<RectTransform>();
            // Rows are 8 apart and 7 high, so they do not overlap, and the last one starts at 792
            // and still ends inside the 800 high screen.
            rowRect.Place(Vector2.Zero, new Vector2(10, 8 * i), new Vector2(400, 7));
            images.Add(row.AddBehaviour<Image>());
            var label = new SceneObject("Label", row.transform);
            var labelRect = label.AddBehaviour<RectTransform>();
            labelRect.Stretch(4, 0, 4, 0);
            label.AddBehaviour<Text>().text = "<b>Row</b> " + i;
            (bareElements[2 * i], bareElements[(2 * i) + 1]) = (rowRect, labelRect);
        }

        // One pass before measuring keeps the first layout of the new widgets out of the timings.
        events.Process(input);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweens.KillAll();
        images.Clear();
        World.current.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Frame")]
    public float BareLayout()
    {
        var screen = new Rect(0, 0, 1280, 800);
        var sum = 0f;
        for (var i = 0; i < bareElements.Length; i += 2)
        {
            bareRects[i] = bareElements[i].Resolve(screen);
            // A label resolves against its row's rectangle, so the row has to be resolved first.
            bareRects[i + 1] = bareElements[i + 1].Resolve(bareRects[i]);
            sum += bareRects[i + 1].width;
        }

        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Frame")]
    public void UiFrame()
    {
        // The pointer changes position from one frame to the next, with x in 100 to 399 and y in
        // 100 to 599.
        input.MovePointerTo(new Vector2(100 + (frame % 300), 100 + (frame % 500)));
        frame++;
        events.Process(input);
        input.EndFrame();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Tweens")]
    public float BareEasing()
    {
        var sum = 0f;
        for (var i = 0; i < Fades; i++)
        {
            // The remainder keeps each value below 1, the range in which easing progress runs.
            bareValues[i] = (bareValues[i] + 0.016f) % 1f;
            sum += Ease.Default(bareValues[i]);
        }

        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Tweens")]
    public void RunningFades()
    {
        for (var i = 0; i < Fades; i++)
        {
            // A fade is started only on an image that has none, towards the opposite end of its
            // alpha. At 0.016 s a call, a 0.5 s fade lasts about 32 calls, so most calls only
            // advance running fades.
            if (!Tweens.IsTweening(images[i]))
            {
                images[i].Fade(images[i].alpha > 0.5f ? 0f : 1f, 0.5f);
            }
        }

        Tweens.Update(0.016f);
    }
}
