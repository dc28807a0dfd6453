using System.Diagnostics;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>The frame meter of "expect-steady-draw" counts what drawing allocates, not what another thread does meanwhile.</summary>
public sealed class DrawMeterTests
{
    /// <summary>A frame that takes a millisecond to draw and allocates nothing.</summary>
    private sealed class SlowHost : IFrameHost
    {
        private readonly HeadlessHost headless = new(640, 480);

        public bool hasWindow => false;

        public Vector2 pixelSize => headless.pixelSize;

        public bool closeRequested => false;

        public void Show() { }

        public void Attach(World world) { }

        public float BeginFrame(InputSnapshot input) => headless.BeginFrame(input);

        public void Draw(World world)
        {
            var end = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 1000);
            while (Stopwatch.GetTimestamp() < end)
            {
                Thread.SpinWait(20);
            }
        }

        public void RequestScreenshot(string path, Action<string?> done) => headless.RequestScreenshot(path, done);

        public void Dispose() => headless.Dispose();
    }

    [Fact]
    public void A_frame_drawn_while_another_thread_starts_collections_is_measured_as_allocating_nothing()
    {
        using var world = new World();
        using var host = new SlowHost();
        var meter = new DrawMeter();
        using var stop = new CancellationTokenSource();
        // Allocations that start a garbage collection every few frames: one during a frame retires the drawing
        // thread's allocation buffer, whose unused rest a plain count charged to the frame.
        var churn = new Thread(() =>
        {
            var keep = new object[64];
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                keep[i & 63] = new byte[4096];
            }
        })
        {
            IsBackground = true,
        };
        churn.Start();
        var measured = new List<long>();
        try
        {
            meter.Start();
            for (var frame = 0; frame < 300; frame++)
            {
                _ = new byte[100];
                meter.Draw(host, world);
                if (meter.lastDrawBytes is { } bytes)
                {
                    measured.Add(bytes);
                }
            }
            meter.Stop();
        }
        finally
        {
            stop.Cancel();
            churn.Join();
        }

        Assert.InRange(measured.Count, 200, 300);
        Assert.All(measured, bytes => Assert.Equal(0, bytes));
    }
}
