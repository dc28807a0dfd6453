using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Automation;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Raylib;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Desktop;

/// <summary>Where frames come from and go to: the window, or nothing at all when headless.</summary>
internal interface IFrameHost : IScriptHost, IDisposable
{
    bool closeRequested { get; }

    /// <summary>Shows the window, which opens hidden so that a start that fails afterwards shows none.</summary>
    void Show();

    /// <summary>Hands the world what the host offers it (camera pictures, the clipboard).</summary>
    void Attach(World world);

    /// <summary>Fills <paramref name="input"/> for the coming frame and returns the seconds it covers.</summary>
    float BeginFrame(InputSnapshot input);

    void Draw(World world);
}

/// <summary>No window and no native library: frames follow each other at a fixed 1/60 s without waiting.</summary>
internal sealed class HeadlessHost(int width, int height) : IFrameHost
{
    public const float FrameTime = 1f / 60;

    public bool hasWindow => false;
    public Vector2 pixelSize { get; } = new(width, height);
    public bool closeRequested => false;

    public void Show() { }

    public void Attach(World world) { }

    public float BeginFrame(InputSnapshot input)
    {
        input.SetScreen((int)pixelSize.X, (int)pixelSize.Y, 96f);
        return FrameTime;
    }

    public void Draw(World world) { }

    public void RequestScreenshot(string path, Action<string?> done) =>
        done("there is no window in a headless run");

    public void Dispose() { }
}

/// <summary>The Raylib window. The only place the program touches the backend, so a headless run never loads it.</summary>
internal sealed class WindowHost : IFrameHost
{
    private readonly RaylibWindow window;
    private readonly RaylibRenderer renderer;
    private readonly RaylibInput devices = new();
    private readonly bool fixedFrames;

    private WindowHost(RaylibWindow window, bool fixedFrames)
    {
        this.window = window;
        this.fixedFrames = fixedFrames;
        renderer = new RaylibRenderer(window);
    }

    /// <summary>
    /// Opens the window, hidden, with <paramref name="framesPerSecond"/> as the frame cap (see
    /// <see cref="RaylibWindow.CapFrameRate"/>). Scripted runs use fixed frames as headless ones do, so a
    /// script behaves the same in both.
    /// </summary>
    public static WindowHost Open(int width, int height, bool fixedFrames, int? framesPerSecond)
    {
        var window = RaylibWindow.Open(width, height, PlannerProduct.Name, DesktopOptions.MinimumWidth, DesktopOptions.MinimumHeight, visible: false);
        RaylibWindow.CapFrameRate(framesPerSecond);
        return new(window, fixedFrames);
    }

    public bool hasWindow => true;
    public Vector2 pixelSize => window.pixelSize;
    public bool closeRequested => window.closeRequested;

    public void Show() => window.Show();

    public void Attach(World world)
    {
        renderer.Attach(world);
        // Inputs paste from the world's clipboard, and the share panel copies to it.
        world.platform.clipboard = new RaylibClipboard();
    }

    /// <summary>A scripted run takes no input from the real devices, so a stray mouse cannot disturb it.</summary>
    public float BeginFrame(InputSnapshot input)
    {
        if (fixedFrames)
        {
            RaylibInput.PollScreenOnly(input);
            return HeadlessHost.FrameTime;
        }
        devices.Poll(input);
        return RaylibWindow.frameTime;
    }

    public void Draw(World world) => renderer.DrawFrame(world);

    public void RequestScreenshot(string path, Action<string?> done) => window.RequestScreenshot(path, done);

    public void Dispose()
    {
        renderer.Dispose();
        window.Dispose();
    }
}
