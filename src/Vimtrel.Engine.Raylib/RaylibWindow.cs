using System.Numerics;
using Raylib_cs;
using Vimtrel.Engine.Raylib.Internal;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vimtrel.Engine.Raylib;

/// <summary>
/// The desktop window: opened once, drawn once a frame between <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/>, closed by <see cref="Dispose"/>. Sizes are in window units; on a high-DPI
/// screen the framebuffer has <see cref="dpiScale"/> times as many pixels.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int MinimumWidth = 640;
    public const int MinimumHeight = 400;

    private readonly List<(string path, Action<string?> done)> screenshots = [];
    private bool open;

    private RaylibWindow(FontSet fonts) => this.fonts = fonts;

    internal FontSet fonts { get; }

    /// <summary>The program's name, in the title bar and on the empty-world view.</summary>
    public string title { get; private init; } = string.Empty;

    /// <summary>Opens the window titled <paramref name="title"/>, resizable down to the minimum size, with vsync and high-DPI framebuffers.</summary>
    /// <exception cref="InvalidOperationException">when there is no display to open it on.</exception>
    public static RaylibWindow Open(int width, int height, string title) => Open(width, height, title, MinimumWidth, MinimumHeight);

    /// <summary>As <see cref="Open(int, int, string)"/>, resizable down to <paramref name="minimumWidth"/> × <paramref name="minimumHeight"/> (the program's screens decide).</summary>
    public static RaylibWindow Open(int width, int height, string title, int minimumWidth, int minimumHeight) =>
        Open(width, height, title, minimumWidth, minimumHeight, visible: true);

    /// <summary>
    /// As <see cref="Open(int, int, string, int, int)"/>; an invisible window has its drawing surface at
    /// once and appears on <see cref="Show"/>, so a program can open it while it still reads its inputs.
    /// </summary>
    public static RaylibWindow Open(int width, int height, string title, int minimumWidth, int minimumHeight, bool visible)
    {
        ArgumentNullException.ThrowIfNull(title);
        if (DisplayProbe.Open(out var held) is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        // The fonts need no window: their first reading runs beside its opening.
        var fonts = new FontSet();
        fonts.ReadAdvancesAhead();
        using (held)
        {
            // raylib's info lines would drown the program's own output; its errors still show.
            SetTraceLogLevel(TraceLogLevel.Error);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
            SetConfigFlags(visible ? flags : flags | ConfigFlags.HiddenWindow);
            InitWindow(Math.Max(width, minimumWidth), Math.Max(height, minimumHeight), title);
        }

        if (!IsWindowReady())
        {
            fonts.Dispose();
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        SetWindowMinSize(minimumWidth, minimumHeight);
        // Escape belongs to the application (it goes back a screen), not to closing the window.
        SetExitKey(KeyboardKey.Null);
        return new RaylibWindow(fonts) { open = true, title = title };
    }

    /// <summary>
    /// Frames a second the window waits for at most: <paramref name="fps"/> when given (0 = as fast as
    /// it can), else the display's refresh rate, or 60 when the display does not tell. Vsync paces the
    /// frames where it works; the cap keeps a desktop without it (Xvfb, virtual machines, remote
    /// desktops) from spinning the processor. Returns the cap set.
    /// </summary>
    public static int CapFrameRate(int? fps)
    {
        if (fps is { } asked)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(asked);
        }

        var rate = fps ?? GetMonitorRefreshRate(GetCurrentMonitor());
        if (fps is null && rate <= 0)
        {
            rate = DefaultFrameRate;
        }

        SetTargetFPS(rate);
        return rate;
    }

    public const int DefaultFrameRate = 60;

    /// <summary>Shows a window opened invisible; nothing when it shows already.</summary>
    public void Show()
    {
        if (IsWindowState(ConfigFlags.HiddenWindow))
        {
            ClearWindowState(ConfigFlags.HiddenWindow);
        }
    }

    public bool closeRequested => WindowShouldClose();

    public int width => GetScreenWidth();
    public int height => GetScreenHeight();

    /// <summary>Framebuffer pixels per window unit (1 on ordinary screens).</summary>
    public Vector2 dpiScale
    {
        get
        {
            var scale = GetWindowScaleDPI();
            return scale.X > 0 && scale.Y > 0 ? scale : Vector2.One;
        }
    }

    /// <summary>The framebuffer's size, which is also a screenshot's size.</summary>
    public Vector2 pixelSize => new(GetRenderWidth(), GetRenderHeight());

    /// <summary>Seconds since the previous frame, as the window measured them.</summary>
    public static float frameTime => GetFrameTime();

    public void BeginFrame(RlColor background)
    {
        BeginDrawing();
        ClearBackground(background);
    }

    /// <summary>Takes the pending screenshots of what was drawn, then shows the frame.</summary>
    public void EndFrame()
    {
        if (screenshots.Count > 0)
        {
            // Draw calls wait in raylib's batch until the frame ends; the picture must include them.
            Rlgl.DrawRenderBatchActive();
            foreach (var (path, done) in screenshots)
            {
                done(SaveScreen(path));
            }

            screenshots.Clear();
        }
        EndDrawing();
    }

    /// <summary>
    /// Saves the frame being drawn as PNG at the end of this frame. raylib's own TakeScreenshot writes
    /// beside the working directory whatever the path says; reading the framebuffer ourselves keeps
    /// the path as given.
    /// </summary>
    public void RequestScreenshot(string path, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(done);
        screenshots.Add((path, done));
    }

    private static string? SaveScreen(string path)
    {
        var image = LoadImageFromScreen();
        try
        {
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                return "the file name must end in .png";
            }

            return ExportImage(image, path) ? null : "raylib could not write the file";
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        open = false;
        fonts.Dispose();
        CloseWindow();
    }
}
