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
    private readonly RectTransform[] _bareElements = new RectTransform[2 * Rows];
    private readonly Rect[] _bareRects = new Rect[2 * Rows];
    private readonly float[] _bareValues = new float[Fades];
    private readonly List<Image> _images = new();
    private InputSnapshot _input = null!;
    private EventSystem _events = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _ = new World();
        _input = new InputSnapshot();
        _input.SetScreen(1280, 800, 96f);
        InputSnapshot.current = _input;
        _events = new EventSystem();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddBehaviour<RectTransform>();
        canvasObject.AddBehaviour<Canvas>();
        canvasObject.AddBehaviour<GraphicRaycaster>();
        for (int i = 0; i < Rows; i++)
        {
            var row = new SceneObject("Row", canvasObject.transform);
            RectTransform rowRect = row.AddBehaviour<RectTransform>();
            rowRect.Place(Vector2.Zero, new Vector2(10, 8 * i), new Vector2(400, 7));
            _images.Add(row.AddBehaviour<Image>());
            var label = new SceneObject("Label", row.transform);
            RectTransform labelRect = label.AddBehaviour<RectTransform>();
            labelRect.Stretch(4, 0, 4, 0);
            label.AddBehaviour<Text>().text = "<b>Row</b> " + i;
            (_bareElements[2 * i], _bareElements[(2 * i) + 1]) = (rowRect, labelRect);
        }

        _events.Process(_input);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweens.KillAll();
        _images.Clear();
        World.current.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Frame")]
    public float BareLayout()
    {
        var screen = new Rect(0, 0, 1280, 800);
        float sum = 0f;
        for (int i = 0; i < _bareElements.Length; i += 2)
        {
            _bareRects[i] = _bareElements[i].Resolve(screen);
            _bareRects[i + 1] = _bareElements[i + 1].Resolve(_bareRects[i]);
            sum += _bareRects[i + 1].width;
        }

        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Frame")]
    public void UiFrame()
    {
        _input.MovePointerTo(new Vector2(100 + (_frame % 300), 100 + (_frame % 500)));
        _frame++;
        _events.Process(_input);
        _input.EndFrame();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Tweens")]
    public float BareEasing()
    {
        float sum = 0f;
        for (int i = 0; i < Fades; i++)
        {
            _bareValues[i] = (_bareValues[i] + 0.016f) % 1f;
            sum += Ease.Default(_bareValues[i]);
        }

        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("Tweens")]
    public void RunningFades()
    {
        for (int i = 0; i < Fades; i++)
        {
            if (!Tweens.IsTweening(_images[i]))
            {
                _images[i].Fade(_images[i].alpha > 0.5f ? 0f : 1f, 0.5f);
            }
        }

        Tweens.Update(0.016f);
    }
}
