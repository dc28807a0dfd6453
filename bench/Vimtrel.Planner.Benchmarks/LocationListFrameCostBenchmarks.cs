using System.Text;
using BenchmarkDotNet.Attributes;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Benchmarks;

/// <summary>
/// A frame of the project screen scrolling its location list (a wheel notch a frame, down and back over
/// some twenty rows, in the middle of the list) with 10,000 and 400,000 locations against 10: the rows
/// are a pool the size of the view, so a frame must cost the same whatever the count.
/// </summary>
[MemoryDiagnoser]
public class LocationListFrameCostBenchmarks
{
    private const float Notch = 40f;
    private const float Sweep = 2000f;

    private string folder = null!;
    private ProjectScene scene = null!;
    private ScrollRect scroll = null!;
    private float low;
    private float high;
    private float step = Notch;

    [GlobalSetup(Target = nameof(Locations10))]
    public void Setup10() => Setup(10);

    [GlobalSetup(Target = nameof(Locations10000))]
    public void Setup10000() => Setup(10_000);

    [GlobalSetup(Target = nameof(Locations400000))]
    public void Setup400000() => Setup(400_000);

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Locations10() => ScrollFrame();

    [Benchmark]
    public void Locations10000() => ScrollFrame();

    [Benchmark]
    public void Locations400000() => ScrollFrame();

    private void ScrollFrame()
    {
        var next = scroll.scrollOffset + step;
        if (next > high || next < low)
        {
            step = -step;
            next = scroll.scrollOffset + step;
        }

        scroll.scrollOffset = next;
        scene.Frames(1);
    }

    private void Setup(int locations)
    {
        folder = Directory.CreateTempSubdirectory("vimtrel-bench-").FullName;
        var file = Path.Combine(folder, "import.csv");
        var text = new StringBuilder("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\n");
        for (var i = 0; i < locations; i++)
        {
            text.Append("L1;P;W;A").Append(i).Append(";X;").Append(i % 50).Append('\n');
        }

        File.WriteAllText(file, text.ToString());
        scene = ProjectScene.Start(folder);
        scene.Import(file);
        scene.Frames(120);
        scroll = ApplicationController.instance!.canvasUILocationsContainer!.transform.parent!.sceneObject.GetBehaviour<ScrollRect>()!;
        var range = scroll.scrollRange;
        low = Math.Max(0f, (range / 2f) - (Sweep / 2f));
        high = Math.Min(range, low + Sweep);
        scroll.scrollOffset = low;
        // One sweep down and back first, so every row's texts are made before the measured frames.
        for (var i = 0; i < 2 * (int)(Sweep / Notch); i++)
        {
            ScrollFrame();
        }
    }
}
