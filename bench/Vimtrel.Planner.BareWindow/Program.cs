/*
 * Measures the cost of drawing a fixed scene straight through rlgl. Hall.Build turns the site into
 * plain arrays before any window exists; the floor tile and the UiList's fonts are loaded after
 * InitWindow because they need its graphics context. The loop then draws the hall in 3D and the
 * optional UI list over it, storing one time per counted frame. The tile texture is shared by the
 * hall's floor and the UI's pictures, and the main program unloads it. The resources are released
 * before CloseWindow, and then the times are sorted and summed up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vimtrel.Engine.Ar;
using static Raylib_cs.Raylib;

// The baseline of the window benchmark: a bare Raylib-cs program that draws the planner's hall (walls,
// scenery, light panels, a tiled floor, the ceiling) from a given camera, with none of the engine's frame,
// scene or UI. It prints its frame times in the same form as the planner's --bench-frames.
//
//   vimtrel-bare-window [--frames N] [--site FILE] [--camera PX,PY,PZ,FX,FY,FZ,FOV] [--size WxH] [--fps N] [--ui FILE] [--screenshot FILE.png]
//
// The camera is the planner's screen camera as its --bench-frames line prints it (engine coordinates).
// --ui FILE also draws, over the hall, the rectangles and texts of the planner's screen as its
// --bench-frames run lists them ("bench ui: ..." lines), with plain raylib calls: a baseline that draws
// what the planner draws.
var started = Stopwatch.GetTimestamp();
var options = BareOptions.Parse(args);
var site = options.sitePath is null ? Site.CreateDefault() : SiteFile.Load(options.sitePath);
var hall = Hall.Build(site);

SetTraceLogLevel(TraceLogLevel.Error);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
InitWindow(options.width, options.height, "Vimtrel bare baseline");
SetTargetFPS(options.fps);
var tile = hall.LoadFloorTile();
var ui = options.uiPath is null ? null : UiList.Load(options.uiPath, tile);
var camera = options.Camera();
var frames = new double[options.frames];
double firstFrame = 0;
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var frameStart = Stopwatch.GetTimestamp();
// The pass with f = -1 is an uncounted first frame that absorbs one-time costs, so 600 frames mean
// 601 passes. Only passes from 0 on write into the array.
for (var f = -1; f < frames.Length && !WindowShouldClose(); f++)
{
    BeginDrawing();
    ClearBackground(new Color(40, 44, 52, 255));
    BeginMode3D(camera);
    hall.Draw(tile);
    EndMode3D();
    ui?.Draw();
    if (f == frames.Length - 1 && options.screenshotPath is { } shot)
    {
        // Rlgl queues vertices, so the batch is flushed before the pixels are read; otherwise the
        // picture could lack the shapes queued last. This happens before EndDrawing swaps the
        // buffers.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        ExportImage(image, shot);
        UnloadImage(image);
    }
    EndDrawing();
    var now = Stopwatch.GetTimestamp();
    if (f < 0)
    {
        firstFrame = Stopwatch.GetElapsedTime(started, now).TotalSeconds;
        // Restarting the count here keeps loading and the first frame out of the bytes per frame.
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }
    else
    {
        frames[f] = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
    }
    // Each frame is timed from the end of the previous one, so buffer swap and any frame-rate wait
    // are included and no time falls between two frames.
    frameStart = now;
}
// Read before the clean-up, the sort and the report, whose own allocations would otherwise be
// counted.
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
ui?.Dispose();
UnloadTexture(tile);
CloseWindow();
Array.Sort(frames);
var mean = frames.Average();
// Needs the sorted array: 5 frames take index 2, while 600 frames take the mean of indexes 299 and
// 300.
var median = frames.Length % 2 == 1 ? frames[frames.Length / 2] : (frames[(frames.Length / 2) - 1] + frames[frames.Length / 2]) / 2;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"bare: {frames.Length} frames, mean {mean:0.000} ms a frame (median {median:0.000} ms), {allocated / frames.Length} bytes allocated a frame, {hall.boxCount} boxes, start to first frame {firstFrame:0.000} s"));

/// <summary>
/// Settings with their defaults; an fps of 0 leaves the frame rate uncapped, and a null path or
/// camera selects the built-in choice or leaves the feature out.
/// </summary>
internal sealed record BareOptions(int frames, string? sitePath, float[]? camera, int width, int height, int fps, string? uiPath, string? screenshotPath)
{
    public static BareOptions Parse(string[] args)
    {
        var o = new BareOptions(600, null, null, 1280, 800, 0, null, null);
        // Arguments are read as name and value pairs, each producing a changed copy of the record,
        // so a repeated option takes its last value.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            o = args[i] switch
            {
                "--frames" => o with { frames = int.Parse(value, CultureInfo.InvariantCulture) },
                "--site" => o with { sitePath = value },
                "--camera" => o with { camera = value.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray() },
                "--size" => o with { width = int.Parse(value.Split('x')[0], CultureInfo.InvariantCulture), height = int.Parse(value.Split('x')[1], CultureInfo.InvariantCulture) },
                "--fps" => o with { fps = int.Parse(value, CultureInfo.InvariantCulture) },
                "--ui" => o with { uiPath = value },
                "--screenshot" => o with { screenshotPath = value },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        return o;
    }

    /// <summary>Engine coordinates (z forward) to raylib's (z mirrored).</summary>
    public Camera3D Camera()
    {
        // Seven numbers: position, forward direction and vertical field of view in degrees. The
        // default becomes position (0, 1.5, 1.5) and target (0, 0.8, 0.8) once z is mirrored.
        var c = camera ?? [0f, 1.5f, -1.5f, 0f, -0.7f, 0.7f, 60f];
        var position = new Vector3(c[0], c[1], -c[2]);
        var forward = new Vector3(c[3], c[4], -c[5]);
        return new Camera3D(position, position + forward, Vector3.UnitY, c[6], CameraProjection.Perspective);
    }
}

/// <summary>The hall as plain arrays, drawn with rlgl triangles and one textured quad.</summary>
internal sealed class Hall
{
    /// <summary>
    /// Points from the hall towards the light, so a positive dot product with a face's normal means
    /// the face is lit.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.35f, 1f, -0.55f));
    /// <summary>
    /// Four corner indexes for each of six faces, in the corner order AddBox produces. The order
    /// within a face makes its computed normal point outwards, and Draw's winding depends on it
    /// too.
    /// </summary>
    private static readonly int[] Faces = [0, 3, 2, 1, 4, 5, 6, 7, 0, 4, 7, 3, 1, 2, 6, 5, 3, 7, 6, 2, 0, 1, 5, 4];

    private readonly List<(Vector3[] corners, Color[] faceColors)> boxes = [];
    private Vector3[] floor = [];
    private Vector2 floorTiles;
    private Vector3[] ceiling = [];
    private Color floorTint;
    private Color ceilingColor;
    private Color floorColor;

    public int boxCount => boxes.Count;

    public static Hall Build(Site site)
    {
        var hall = new Hall();
        // Even a light of 0 leaves a quarter of the brightness; a light of 1 gives the full
        // colours.
        var dim = 0.25f + (0.75f * site.light);
        var all = new List<SiteBox>();
        site.AddWalls(all);
        all.AddRange(site.scenery);
        foreach (var box in all)
        {
            hall.AddBox(box.center, box.rotation, box.size, box.color, dim, shaded: true);
        }

        // Panels stand at least 6 by 5 apart, and further apart in a large hall, which limits them
        // to about 20 each way. With a width of 60 and a halfWidth of 30, x runs from -27 to 27 in
        // 10 columns.
        var (stepX, stepZ) = (MathF.Max(6f, site.width / 20f), MathF.Max(5f, site.depth / 20f));
        for (var x = -site.halfWidth + (stepX / 2); x < site.halfWidth - 1f; x += stepX)
        {
            for (var z = -site.halfDepth + (stepZ / 2); z < site.halfDepth - 1f; z += stepZ)
            {
                // The panel's top ends 0.02 below the ceiling, so the two surfaces do not coincide
                // and flicker.
                hall.AddBox(new Vector3(x, site.wallHeight - 0.05f, z), Quaternion.Identity, new Vector3(1.2f, 0.06f, 0.6f), new Vimtrel.Engine.Color(1f, 0.98f, 0.92f), dim, shaded: false);
            }
        }
        var (w, d) = (site.halfWidth, site.halfDepth);
        hall.floor = [new(-w, 0, -d), new(w, 0, -d), new(w, 0, d), new(-w, 0, d)];
        // Used as the largest texture coordinates, so the tile repeats once per unit of length.
        hall.floorTiles = new Vector2(site.width, site.depth);
        // Wound the opposite way to the floor, so that it faces down into the hall and is not
        // culled from inside.
        hall.ceiling = [new(-w, site.wallHeight, d), new(w, site.wallHeight, d), new(w, site.wallHeight, -d), new(-w, site.wallHeight, -d)];
        // The tile already holds the floor's colour at full brightness, so the tint carries only
        // the dimming.
        hall.floorTint = ToColor(new Vimtrel.Engine.Color(dim, dim, dim), 1f);
        hall.ceilingColor = ToColor(site.wallColor, dim);
        hall.floorColor = ToColor(site.floorColor, 1f);
        return hall;
    }

    /// <summary>
    /// Needs an open window, and the caller must unload the returned texture.
    /// </summary>
    public Texture2D LoadFloorTile()
    {
        const int n = 64;
        var image = GenImageColor(n, n, floorColor);
        // The fixed seed gives the same speckle on every run, which keeps runs comparable.
        var random = new Random(11);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Only the first row and column are darkened to 0.9, since the neighbouring repeat
                // closes the other two sides of the joint. The noise stays within 1.75 percent
                // either way.
                var k = (x == 0 || y == 0 ? 0.9f : 1f) * (1f + (0.035f * (random.NextSingle() - 0.5f)));
                ImageDrawPixel(ref image, x, y, new Color((byte)Math.Min(255, floorColor.R * k), (byte)Math.Min(255, floorColor.G * k), (byte)Math.Min(255, floorColor.B * k), (byte)255));
            }
        }
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        // Trilinear filtering blends between mipmap levels, so they must exist before the filter
        // is set.
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    public void Draw(Texture2D tile)
    {
        Rlgl.SetTexture(tile.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(floorTint.R, floorTint.G, floorTint.B, floorTint.A);
        Textured(floor[0], 0, 0);
        Textured(floor[1], floorTiles.X, 0);
        Textured(floor[2], floorTiles.X, floorTiles.Y);
        Textured(floor[3], 0, floorTiles.Y);
        Rlgl.End();
        // Back to rlgl's default white texture, so the ceiling and boxes show their plain vertex
        // colours.
        Rlgl.SetTexture(0);

        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(ceilingColor.R, ceilingColor.G, ceilingColor.B, ceilingColor.A);
        Triangle(ceiling[0], ceiling[1], ceiling[2]);
        Triangle(ceiling[0], ceiling[2], ceiling[3]);
        Rlgl.End();

        foreach (var (corners, colors) in boxes)
        {
            // A box takes 6 faces × 2 triangles × 3 vertices = 36. Making room before Begin keeps
            // a box from overrunning the batch.
            Rlgl.CheckRenderBatchLimit(36);
            Rlgl.Begin(DrawMode.Triangles);
            for (var f = 0; f < 6; f++)
            {
                var (a, b, c, d) = (corners[Faces[f * 4]], corners[Faces[(f * 4) + 1]], corners[Faces[(f * 4) + 2]], corners[Faces[(f * 4) + 3]]);
                var color = colors[f];
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                // The corners go in reverse order because mirroring z in Triangle flips the
                // winding; together they leave the outer side as the front face.
                Triangle(a, c, b);
                Triangle(a, d, c);
            }
            Rlgl.End();
        }
    }

    /// <summary>
    /// Computes corners and lit colours once at build time, so Draw only has to send vertices.
    /// </summary>
    private void AddBox(Vector3 center, Quaternion rotation, Vector3 size, Vimtrel.Engine.Color color, float dim, bool shaded)
    {
        var corners = new Vector3[8];
        var i = 0;
        foreach (var z in new[] { -0.5f, 0.5f })
        {
            foreach (var (x, y) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) })
            {
                // Scaled first, then turned about the box's own centre, then moved into place.
                // Indexes 0 to 3 lie at the low z side and 4 to 7 at the high one, as Faces
                // expects.
                corners[i++] = center + Vector3.Transform(new Vector3(x, y, z) * size, rotation);
            }
        }
        var baseColor = ToColor(color, dim);
        var colors = new Color[6];
        for (var f = 0; f < 6; f++)
        {
            var (a, b, c, d) = (corners[Faces[f * 4]], corners[Faces[(f * 4) + 1]], corners[Faces[(f * 4) + 2]], corners[Faces[(f * 4) + 3]]);
            // The cross product of the face's two diagonals gives its outward normal.
            var normal = Vector3.Normalize(Vector3.Cross(c - a, d - b));
            // A face turned away from the light keeps 0.55 of its colour and one facing it
            // squarely gets all of it: a channel of 200 ranges from 110 to 200.
            var k = shaded ? 0.55f + (0.45f * MathF.Max(0, Vector3.Dot(normal, Light))) : 1f;
            colors[f] = new Color((byte)(baseColor.R * k), (byte)(baseColor.G * k), (byte)(baseColor.B * k), baseColor.A);
        }
        boxes.Add((corners, colors));
    }

    private static Color ToColor(Vimtrel.Engine.Color c, float dim) =>
        new((byte)Math.Clamp(c.r * dim * 255f, 0, 255), (byte)Math.Clamp(c.g * dim * 255f, 0, 255), (byte)Math.Clamp(c.b * dim * 255f, 0, 255), (byte)255);

    /// <summary>
    /// Takes engine coordinates and mirrors z here, matching BareOptions.Camera; the colour is
    /// whatever the caller set last.
    /// </summary>
    private static void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Rlgl.Vertex3f(a.X, a.Y, -a.Z);
        Rlgl.Vertex3f(b.X, b.Y, -b.Z);
        Rlgl.Vertex3f(c.X, c.Y, -c.Z);
    }

    private static void Textured(Vector3 p, float u, float v)
    {
        // Rlgl attaches the current texture coordinate to the next vertex, so it must be set
        // first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }
}

/// <summary>
/// The planner's screen UI as its --bench-frames run lists it, drawn with raylib's own rectangle,
/// texture and text calls, in the listed order and clips. Pictures show the floor tile stretched over
/// their rectangle (a textured quad like the planner's).
/// </summary>
internal sealed unsafe class UiList : IDisposable
{
    private const string Prefix = "bench ui: ";
    private readonly List<Item> items = [];
    /// <summary>
    /// One font per weight and whole pixel size, shared by the items that use it and owned by this
    /// list.
    /// </summary>
    private readonly Dictionary<(bool bold, int size), Font> fonts = [];
    /// <summary>
    /// Borrowed from the caller, so Dispose leaves it alone.
    /// </summary>
    private Texture2D picture;

    private enum Kind
    {
        Rect,
        Picture,
        Text,
        Clip,
        NoClip,
    }

    private sealed record Item(Kind kind, Rectangle box, Color color, float size = 0, Font font = default, byte[]? text = null);

    /// <summary>
    /// Needs an open window, because parsing a text line may load a font texture.
    /// </summary>
    public static UiList Load(string path, Texture2D picture)
    {
        var list = new UiList { picture = picture };
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.StartsWith(Prefix, StringComparison.Ordinal) ? raw[Prefix.Length..] : raw;
            if (line.Length == 0)
            {
                continue;
            }

            list.items.Add(list.Parse(line));
        }
        return list;
    }

    private Item Parse(string line)
    {
        var f = line.Split(' ');
        float N(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        Color C(int i) => new((byte)N(i), (byte)N(i + 1), (byte)N(i + 2), (byte)N(i + 3));
        switch (f[0])
        {
            case "rect":
            case "picture":
                return new Item(f[0] == "rect" ? Kind.Rect : Kind.Picture, new Rectangle(N(1), N(2), N(3), N(4)), C(5));
            // Must come before the general clip case, which would try to read "none" as a number.
            case "clip" when f[1] == "none":
                return new Item(Kind.NoClip, default, default);
            case "clip":
                return new Item(Kind.Clip, new Rectangle(N(1), N(2), N(3), N(4)), default);
            case "text":
                var size = N(3);
                var bold = f[4] == "1";
                // The text starts at field 9, after position, size, bold flag and four colour
                // channels. Joining with spaces restores the text exactly, repeated spaces
                // included.
                var text = string.Join(' ', f[9..]);
                // Encoded once with the terminating zero raylib expects, so drawing needs no
                // conversion or allocation per frame.
                var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
                return new Item(Kind.Text, new Rectangle(N(1), N(2), 0, 0), C(5), size, Font(bold, (int)MathF.Round(size)), bytes);
            default:
                throw new FormatException("unknown ui line: " + line);
        }
    }

    private Font Font(bool bold, int size)
    {
        if (!fonts.TryGetValue((bold, size), out var font))
        {
            var file = Path.Combine(AppContext.BaseDirectory, "Fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
            font = LoadFontEx(file, size, null, 0);
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts.Add((bold, size), font);
        }
        return font;
    }

    public void Draw()
    {
        foreach (var item in items)
        {
            switch (item.kind)
            {
                case Kind.Rect:
                    DrawRectangleRec(item.box, item.color);
                    break;
                case Kind.Picture:
                    DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), item.box, Vector2.Zero, 0, item.color);
                    break;
                case Kind.Clip:
                    // The scissor takes whole pixels: an x of 10.6 becomes 10 and a width of 20.2
                    // becomes 21.
                    BeginScissorMode((int)MathF.Floor(item.box.X), (int)MathF.Floor(item.box.Y), (int)MathF.Ceiling(item.box.Width), (int)MathF.Ceiling(item.box.Height));
                    break;
                case Kind.NoClip:
                    EndScissorMode();
                    break;
                case Kind.Text:
                    // The planner centres the one-em glyph box in a line box 1.2 em high.
                    fixed (byte* text = item.text)
                    {
                        // The offset is half of the spare 0.2 em, so a size of 20 moves the text
                        // down by 2.
                        DrawTextEx(item.font, (sbyte*)text, new Vector2(item.box.X, item.box.Y + (item.size * 0.1f)), item.size, item.size * 0.01f, item.color);
                    }
                    break;
            }
        }
        // Ends a clip left open by the last items, which would otherwise also cut the next frame.
        EndScissorMode();
    }

    /// <summary>
    /// Must run before CloseWindow, while the font textures' graphics context still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            UnloadFont(font);
        }

        fonts.Clear();
    }
}
