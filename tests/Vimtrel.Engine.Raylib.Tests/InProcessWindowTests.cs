using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Raylib;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Desktop.Tests;
using Vimtrel.Tests;

namespace Vimtrel.Engine.Raylib.Tests;

/// <summary>
/// One window for the class, opened on first use (never when the tests are skipped). A GL context
/// belongs to the thread that made it, while xunit may run each test (and the fixture's disposal) on
/// any pool thread; so the window lives on one thread of its own and every test body runs there.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private RaylibWindow? window;
    private RaylibRenderer? renderer;

    public WindowFixture()
    {
        thread = new Thread(() =>
        {
            foreach (var item in work.GetConsumingEnumerable())
            {
                item();
            }
        })
        { IsBackground = true, Name = "In-process window" };
        thread.Start();
    }

    public RaylibWindow Window => window ??= RaylibWindow.Open(800, 600, "Vimtrel window test");

    public RaylibRenderer Renderer => renderer ??= new RaylibRenderer(Window);

    /// <summary>Runs <paramref name="body"/> on the window's thread and waits; its failure is the caller's.</summary>
    public void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                body();
            }
#pragma warning disable CA1031 // Whatever the body throws is handed back to the test's own thread.
            catch (Exception e)
#pragma warning restore CA1031
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    public void Dispose()
    {
        Run(() =>
        {
            renderer?.Dispose();
            window?.Dispose();
        });
        work.CompleteAdding();
        thread.Join();
        work.Dispose();
    }
}

public sealed class InProcessWindowTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    private static World NewWorld()
    {
        var world = new World();
        UiFrame.Install(world);
        return world;
    }

    private void Frame(World world)
    {
        InputSnapshot.current.SetScreen(fixture.Window.width, fixture.Window.height, 96);
        world.SetScreenSize(fixture.Window.width, fixture.Window.height);
        world.Step(1f / 60);
        fixture.Renderer.DrawFrame(world);
    }

    /// <summary>A camera five metres before the origin, looking along +z into a 64 × 64 picture on blue.</summary>
    private static Camera PictureCamera(string name)
    {
        var eye = new SceneObject(name);
        var camera = eye.AddBehaviour<Camera>();
        camera.backgroundColor = new Color(0, 0, 1);
        camera.targetTexture = new RenderTexture(64, 64);
        eye.transform.position = new Vector3(0, 0, -5);
        return camera;
    }

    private static Picture Rendered(Camera camera)
    {
        camera.Render();
        var picture = new Picture(64, 64);
        picture.ReadPixels(camera.targetTexture!, 0, 0, 64, 64);
        return picture;
    }

    private static Picture Solid(Color32 color)
    {
        var picture = new Picture(2, 2);
        for (var i = 0; i < 4; i++)
        {
            picture.SetPixel(i % 2, i / 2, color);
        }
        picture.Apply();
        return picture;
    }

    [WindowFact]
    public void A_camera_renders_into_a_picture_with_its_bottom_row_first() => fixture.Run(CameraIntoPicture);

    private void CameraIntoPicture()
    {
        using var world = NewWorld();
        fixture.Renderer.Attach(world);
        var camera = PictureCamera("Thumbnail camera");
        var red = new SceneObject("Red").AddBehaviour<BoxRenderer>();
        red.color = new Color(1, 0, 0);
        var green = new SceneObject("Green");
        green.transform.position = new Vector3(0, 1.5f, 0);
        green.AddBehaviour<BoxRenderer>().color = new Color(0, 1, 0);
        Frame(world);

        var picture = Rendered(camera);

        Assert.True(picture.GetPixel(32, 32) is { r: > 150, g: < 60, b: < 60 }, $"centre {picture.GetPixel(32, 32)}");
        Assert.True(picture.GetPixel(32, 49) is { r: < 60, g: > 150 }, $"above the centre {picture.GetPixel(32, 49)}");
        Assert.True(picture.GetPixel(32, 15) is { r: < 10, g: < 10, b: > 240 }, $"below the centre {picture.GetPixel(32, 15)}");
        Assert.Equal(new Color32(0, 0, 255), picture.GetPixel(1, 1));
    }

    [WindowFact]
    public void A_picture_drawn_after_plain_surfaces_shows_its_picture() => fixture.Run(PictureAfterPlain);

    /// <summary>Plain surfaces and boxes fill without a texture; a picture drawn after them must still be sampled.</summary>
    private void PictureAfterPlain()
    {
        using var world = NewWorld();
        fixture.Renderer.Attach(world);
        var camera = PictureCamera("Camera");
        var box = new SceneObject("Box");
        box.transform.position = new Vector3(0, 1.6f, 0);
        box.AddBehaviour<BoxRenderer>().color = new Color(1, 1, 0);
        var plain = new SceneObject("Plain").AddBehaviour<QuadRenderer>();
        plain.transform.position = new Vector3(-1, 0, 0);
        plain.size = new Vector2(1.5f, 1.5f);
        plain.color = new Color(1, 0, 0);
        var green = Solid(new Color32(0, 255, 0));
        var pictured = new SceneObject("Pictured").AddBehaviour<QuadRenderer>();
        pictured.transform.position = new Vector3(1, 0, 0);
        pictured.size = new Vector2(1.5f, 1.5f);
        pictured.picture = green;
        Frame(world);

        var picture = Rendered(camera);

        Assert.True(picture.GetPixel(21, 32) is { r: > 200, g: < 40, b: < 40 }, $"plain quad {picture.GetPixel(21, 32)}");
        Assert.True(picture.GetPixel(43, 32) is { r: < 40, g: > 200, b: < 40 }, $"pictured quad {picture.GetPixel(43, 32)}");
        Assert.True(picture.GetPixel(32, 50) is { r: > 100, g: > 100, b: < 40 }, $"box {picture.GetPixel(32, 50)}");
    }

    [WindowFact]
    public void Boxes_at_the_view_edge_and_beyond_the_first_batch_are_drawn() => fixture.Run(BatchEdges);

    /// <summary>The box batch leaves out only what cannot show: a box cut by the view's edge still draws, and so does the 301st box.</summary>
    private void BatchEdges()
    {
        using var world = NewWorld();
        fixture.Renderer.Attach(world);
        var camera = PictureCamera("Camera");
        // Low and far, so only their count matters; one stands behind the camera.
        for (var i = 0; i < 299; i++)
        {
            var hidden = new SceneObject("Hidden " + i);
            hidden.transform.position = new Vector3((i % 20) - 10, -(i / 20) - 3, i == 0 ? -9 : 8);
            hidden.AddBehaviour<BoxRenderer>().color = new Color(1, 1, 1);
        }
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0, -1.5f, 2);
        var wallBox = wall.AddBehaviour<BoxRenderer>();
        wallBox.size = new Vector3(20, 1, 0.2f);
        wallBox.color = new Color(0, 1, 0);
        // Mostly outside the view on the left: its right part reaches into the picture's left edge.
        var edge = new SceneObject("Edge");
        edge.transform.position = new Vector3(-3.4f, 0, 0);
        var edgeBox = edge.AddBehaviour<BoxRenderer>();
        edgeBox.size = new Vector3(1.2f, 1, 1);
        edgeBox.color = new Color(1, 0, 0);
        Frame(world);

        var picture = Rendered(camera);

        Assert.True(picture.GetPixel(0, 32) is { r: > 150, g: < 60, b: < 60 }, $"left edge {picture.GetPixel(0, 32)}");
        Assert.True(picture.GetPixel(32, 20) is { r: < 60, g: > 150 }, $"the wall, the last box added {picture.GetPixel(32, 20)}");
        Assert.Equal(new Color32(0, 0, 255), picture.GetPixel(32, 48));
    }

    [WindowFact]
    public void Drawing_a_settled_frame_allocates_nothing() => fixture.Run(SettledFrame);

    private void SettledFrame()
    {
        using var world = NewWorld();
        fixture.Renderer.Attach(world);
        TestScene.Build(world);
        for (var i = 0; i < 20; i++)
        {
            Frame(world);
        }

        long allocated = 0;
        for (var i = 0; i < 60; i++)
        {
            InputSnapshot.current.SetScreen(fixture.Window.width, fixture.Window.height, 96);
            world.Step(1f / 60);
            allocated += Allocations.Measure(() => fixture.Renderer.DrawFrame(world));
        }

        Assert.Equal(0, allocated);
    }
    [WindowFact]
    public void A_partly_emptied_radial_fill_draws_a_solid_wedge() => fixture.Run(RadialWedge);

    private void RadialWedge()
    {
        using var world = NewWorld();
        fixture.Renderer.Attach(world);
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<RectTransform>();
        canvas.AddBehaviour<Canvas>();
        var element = new SceneObject("Ring", canvas.transform).AddBehaviour<RectTransform>();
        element.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        var ring = element.sceneObject.AddBehaviour<Image>();
        ring.color = new Color(1, 0, 0);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        // Clockwise from the top: three quarters left, the top-left quarter emptied.
        ring.fillAmount = 0.75f;
        var path = Path.Combine(Path.GetTempPath(), "vimtrel-radial-" + Guid.NewGuid().ToString("N") + ".png");
        var failure = "no screenshot";
        fixture.Window.RequestScreenshot(path, problem => failure = problem);
        Frame(world);

        try
        {
            Assert.Null(failure);
            var png = Png.Read(path);
            static bool Red((byte r, byte g, byte b) p) => p.r > 200 && p.g < 40 && p.b < 40;
            int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
            for (var y = 0; y < png.height; y++)
            {
                for (var x = 0; x < png.width; x++)
                {
                    if (!Red(png[x, y]))
                    {
                        continue;
                    }

                    (left, top) = (Math.Min(left, x), Math.Min(top, y));
                    (right, bottom) = (Math.Max(right, x), Math.Max(bottom, y));
                }
            }
            Assert.True(right - left > 150 && bottom - top > 150, $"red only in {left},{top}..{right},{bottom}");
            var (midX, midY) = ((left + right) / 2, (top + bottom) / 2);
            // Every pixel of a quarter (a margin off its edges), not scattered dots.
            void Quarter(int x0, int y0, bool filled)
            {
                for (var y = y0 + 4; y < y0 + ((bottom - top) / 2) - 4; y++)
                {
                    for (var x = x0 + 4; x < x0 + ((right - left) / 2) - 4; x++)
                    {
                        Assert.True(Red(png[x, y]) == filled, $"pixel {x},{y} is {png[x, y]}");
                    }
                }
            }
            Quarter(midX, top, filled: true);
            Quarter(midX, midY, filled: true);
            Quarter(left, midY, filled: true);
            Quarter(left, top, filled: false);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [WindowFact]
    public void Rectangles_text_and_pictures_painted_in_turn_each_keep_their_look() => fixture.Run(MixedUi);

    /// <summary>
    /// Plain rectangles, glyphs and pictures take different drawing paths and are batched by kind; painted
    /// in turn, each must come out as itself: a translucent panel as the exact blend, text as glyphs (not
    /// solid boxes), the rectangle and the picture after it in their colours, and a rectangle handed after
    /// the text over part of it still covers it (a batch must not take it past what it overlaps).
    /// </summary>
    private void MixedUi()
    {
        using var world = NewWorld();
        fixture.Renderer.Attach(world);
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<RectTransform>();
        canvas.AddBehaviour<Canvas>();
        RectTransform Element(string name, float x, float y, float w, float h)
        {
            var rt = new SceneObject(name, canvas.transform).AddBehaviour<RectTransform>();
            rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
            return rt;
        }
        Element("Panel", 0, 0, 400, 600).sceneObject.AddBehaviour<Image>().color = new Color(1, 1, 1, 0.5f);
        var label = Element("Label", 20, 420, 360, 90).sceneObject.AddBehaviour<Text>();
        label.text = "HHHHHH";
        label.fontSize = 60;
        label.color = new Color(0, 0, 0);
        Element("Red", 20, 200, 100, 100).sceneObject.AddBehaviour<Image>().color = new Color(1, 0, 0);
        var green = Solid(new Color32(0, 255, 0));
        Element("Picture", 200, 200, 100, 100).sceneObject.AddBehaviour<Image>().sprite = new Sprite("Green", green, 2, 2);
        Element("Blue", 20, 50, 100, 100).sceneObject.AddBehaviour<Image>().color = new Color(0, 0, 1);
        Element("Cover", 100, 420, 80, 90).sceneObject.AddBehaviour<Image>().color = new Color(1, 1, 0);
        var path = Path.Combine(Path.GetTempPath(), "vimtrel-mixed-" + Guid.NewGuid().ToString("N") + ".png");
        var failure = "no screenshot";
        fixture.Window.RequestScreenshot(path, problem => failure = problem);
        Frame(world);

        try
        {
            Assert.Null(failure);
            var png = Png.Read(path);
            // Canvas points are window pixels here, y up from the bottom.
            (byte r, byte g, byte b) At(int x, int y) => png[x, png.height - 1 - y];
            static bool Near(int value, float expected) => Math.Abs(value - expected) <= 1;
            var panel = At(300, 100);
            // Half white over the window's background (38, 42, 48).
            Assert.True(Near(panel.r, 146.5f) && Near(panel.g, 148.5f) && Near(panel.b, 151.5f), $"panel {panel}");
            Assert.Equal(((byte)255, (byte)0, (byte)0), At(70, 250));
            Assert.Equal(((byte)0, (byte)255, (byte)0), At(250, 250));
            Assert.Equal(((byte)0, (byte)0, (byte)255), At(70, 100));
            for (var y = 420; y < 510; y += 3)
            {
                for (var x = 100; x < 180; x += 3)
                {
                    Assert.Equal(((byte)255, (byte)255, (byte)0), At(x, y));
                }
            }
            int dark = 0, left = int.MaxValue, right = -1, low = int.MaxValue, high = -1;
            for (var y = 420; y < 510; y++)
            {
                for (var x = 20; x < 100; x++)
                {
                    if (At(x, y).r < 60)
                    {
                        dark++;
                        (left, right, low, high) = (Math.Min(left, x), Math.Max(right, x), Math.Min(low, y), Math.Max(high, y));
                    }
                }
            }
            // The H's fill well under half of the box around them; solid glyph quads would fill nearly all.
            Assert.True(dark > 500, $"only {dark} dark pixels of text");
            var box = (right - left + 1) * (high - low + 1);
            Assert.True(dark < box / 2, $"{dark} of {box} pixels around the text are dark");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
