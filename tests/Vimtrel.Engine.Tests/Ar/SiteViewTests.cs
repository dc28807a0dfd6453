/*
 * Covers the visible side of the simulated site: the drawn hall, the marker's PNG for printing,
 * and the preview steered by keys and pointer. Most tests open an ArFixture first, because
 * SiteView.Build and SitePreview.Open take no arguments and rely on the world and framework it
 * sets up. Changes then go through the fixture's simulation or an InputSnapshot, and the test
 * reads the renderers or the device. Disposing the fixture also fails a test during which the
 * engine logged an error. The two PNG tests need no world and take the bytes apart by hand.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Tests.Ar;

public sealed class SiteViewTests
{
    [Fact]
    public void The_site_is_drawn_on_its_own_layer_and_no_ray_cast_meets_it()
    {
        using var f = new ArFixture(Site.CreateDefault());
        var view = SiteView.Build();
        var objects = new List<Renderer>();
        view.sceneObject.GetBehavioursInChildren(true, objects);
        // Keeps the check of all layers from passing on a nearly empty list.
        Assert.True(objects.Count > 20);
        Assert.All(objects, r => Assert.Equal(LayerMask.Site, r.sceneObject.layer));

        // From 1.5 m up at 45° the ray would reach the floor after about 2.1 m, far within its 100
        // m, and no layer is masked out; a miss shows that the drawn floor can't be hit.
        var hit = Physics.Raycast(new Ray(new Vector3(0, 1.5f, -3), Vector3.Normalize(new Vector3(0, -1, 1))), out _, 100f, LayerMask.AllLayers);
        Assert.False(hit);

        var floor = FindRenderer<PlaneRenderer>(view, SiteView.FloorName);
        Assert.Equal(new Vector2(30, 20), floor.size);
        Assert.NotNull(floor.picture);
    }

    [Fact]
    public void The_printed_marker_lies_where_the_site_puts_it_and_moves_with_it()
    {
        using var f = new ArFixture();
        var view = SiteView.Build();
        var marker = FindRenderer<PlaneRenderer>(view, SiteView.MarkerName);
        // The sheet: the 0.20 m square with its white margin.
        Assert.Equal(new Vector2(0.28f, 0.28f), marker.size);

        // No step is run between the move and the checks, so the sheet has to follow at once.
        Assert.True(f.simulation.MoveMarker(2f, -3f, 90f));
        Assert.Equal(2f, marker.transform.position.X, 4);
        Assert.Equal(-3f, marker.transform.position.Z, 4);
        // The sheet may lie up to 1 cm above the floor, but not below it.
        Assert.InRange(marker.transform.position.Y, 0f, 0.01f);
        Assert.Equal(90f, marker.transform.eulerAngles.Y, 3);
        // A spot off the floor is refused, and the marker stays where the last accepted move put
        // it.
        Assert.False(f.simulation.MoveMarker(40f, 0f, 0f));
        Assert.Equal(2f, marker.transform.position.X, 4);

        // The arrow (forward edge) shows at the picture's top rows, which a plane lays at local +z.
        var picture = marker.picture!;
        // GetPixel counts rows from the bottom, so 0.95 of the height is 0.05 from the forward
        // edge: black in the middle, white paper at 0.3 of the width.
        var top = picture.GetPixel(picture.width / 2, (int)(picture.height * 0.95f));
        var topSide = picture.GetPixel((int)(picture.width * 0.3f), (int)(picture.height * 0.95f));
        Assert.True(top.r < 100 && topSide.r > 200);
    }

    [Fact]
    public void Loading_another_site_rebuilds_the_view()
    {
        using var f = new ArFixture(Site.CreateDefault());
        var view = SiteView.Build();
        var site = new Site { width = 12, depth = 8 };
        f.simulation.LoadSite(site);
        // The view built before the load is searched again. FindRenderer accepts a single match,
        // so the old floor must be gone from the children by now.
        Assert.Equal(new Vector2(12, 8), FindRenderer<PlaneRenderer>(view, SiteView.FloorName).size);
        var boxes = new List<BoxRenderer>();
        view.sceneObject.GetBehavioursInChildren(true, boxes);
        // Four walls and the light panels; no scenery.
        Assert.All(boxes, b => Assert.True(b.sceneObject.name.StartsWith("Wall", StringComparison.Ordinal) || b.sceneObject.name == "Light panel", b.sceneObject.name));
        Assert.Equal(4, boxes.FindAll(b => b.sceneObject.name.StartsWith("Wall", StringComparison.Ordinal)).Count);
    }

    [Fact]
    public void The_floor_is_one_metre_tile_repeated_whatever_the_size_of_the_hall()
    {
        using var f = new ArFixture(Site.CreateDefault());
        var view = SiteView.Build();
        var small = FindRenderer<PlaneRenderer>(view, SiteView.FloorName);
        // The odd half metre of depth puts the hall's edge off the whole metres, which a plain 30
        // × 20 hall would not test.
        f.simulation.LoadSite(new Site { width = 250, depth = 193.5f });
        var large = FindRenderer<PlaneRenderer>(view, SiteView.FloorName);

        // The same picture object must serve both halls; size shows in the tiling alone, one
        // repeat a metre.
        Assert.Same(small.picture, large.picture);
        Assert.True(large.picture!.tiled);
        Assert.Equal((64, 64), (large.picture.width, large.picture.height));
        Assert.Equal(new Vector2(250, 193.5f), large.pictureTiling);
        // the tile's grid line falls on the hall's whole metres: -125 and -96.75 + 0.75
        Assert.Equal(new Vector2(-125, -96.75f), large.pictureOffset);
        // Column 0 is the tile's grid line and column 32 its middle; row 32 keeps both samples
        // away from the line that runs the other way.
        var line = large.picture.GetPixel(0, 32);
        var concrete = large.picture.GetPixel(32, 32);
        Assert.True(line.r < concrete.r - 8, $"line {line.r} concrete {concrete.r}");
    }

    [Fact]
    public void The_printable_marker_is_written_once_at_300_dpi()
    {
        // The folder is not created here, so WriteIfMissing has to do that itself.
        var folder = Path.Combine(Path.GetTempPath(), "vimtrel-ar-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = MarkerPrint.WriteIfMissing(folder);
            var png = File.ReadAllBytes(path);
            Assert.Equal(Path.Combine(folder, MarkerPrint.FileName), path);
            // A PNG opens with 8 bytes of signature, then the header chunk's length and type, 4
            // bytes each; width therefore sits at 16 and height at 20.
            Assert.Equal(3307, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(3307, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            // The resolution chunk follows the header: 11811 pixels per metre on both axes.
            Assert.Equal("pHYs"u8.ToArray(), png.AsSpan(37, 4).ToArray());
            // The header chunk takes 25 bytes, so the next starts at 33 with its type at 37 and
            // its data at 41. 300 dpi / 0.0254 is 11811 pixels a metre.
            Assert.Equal(11811u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(41)));
            Assert.Equal(11811u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(45)));
            // Unit 1 means metres; with 0 the two numbers would give just an aspect ratio.
            Assert.Equal(1, png[49]);
            // Written through the crash-safe writer: nothing but the picture is left behind.
            Assert.Equal([path], Directory.GetFiles(folder));

            // Different content under the same name shows whether the second call writes: it must
            // leave an existing file as it is.
            File.WriteAllText(path, "the planner's own file");
            MarkerPrint.WriteIfMissing(folder);
            Assert.Equal("the planner's own file", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_printable_marker_streams_as_valid_chunks_whose_rows_are_the_pattern()
    {
        var png = MarkerPrint.Encode();
        var pixels = MarkerPattern.PrintPixels(SiteMarker.DefaultSize);
        var data = new MemoryStream();
        var types = new List<string>();
        // Starts past the 8-byte signature. A chunk is length, type, data and checksum, so the
        // step is 12 bytes plus the data.
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            types.Add(type);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers type and data but not the length field.
            Assert.Equal(crc, Crc(png.AsSpan(at + 4, 4 + length)));
            if (type == "IDAT")
            {
                // The data chunks are pieces of a single zlib stream and can be inflated only once
                // joined in order.
                data.Write(png, at + 8, length);
            }

            at += 12 + length;
        }

        // Cut into chunks as it was compressed: never the whole picture at once.
        Assert.Equal(["IHDR", "pHYs"], types.Take(2));
        Assert.True(types.Count(t => t == "IDAT") > 1);
        Assert.Equal("IEND", types[^1]);

        data.Position = 0;
        using var inflated = new ZLibStream(data, CompressionMode.Decompress);
        // A row is one filter byte and three bytes a pixel: 1 + 3307 × 3 = 9922.
        var row = new byte[1 + (pixels * 3)];
        var expected = new byte[pixels * 3];
        for (var y = 0; y < pixels; y++)
        {
            inflated.ReadExactly(row);
            MarkerPattern.RenderRow(pixels, y, expected, 3);
            // Filter 0 stores the bytes unchanged, which is what allows the direct comparison with
            // the pattern's row.
            Assert.Equal(0, row[0]);
            Assert.True(row.AsSpan(1).SequenceEqual(expected), "row " + y);
        }

        // Nothing may follow the last row.
        Assert.Equal(0, inflated.Read(row));
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit with the reflected polynomial, so the encoder's
    /// checksums are not tested against its own code. Over the four bytes "IEND" it gives
    /// 0xAE426082.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc ^ 0xFFFFFFFFu;
    }

    [Fact]
    public void The_preview_walks_the_device_from_the_keys_and_F1_toggles_the_help()
    {
        using var f = new ArFixture();
        var input = new InputSnapshot();
        // The current snapshot is static and outlives the test, so it is put back in the finally
        // block even when a check fails.
        var saved = InputSnapshot.current;
        InputSnapshot.current = input;
        try
        {
            var rig = SitePreview.Open();
            var help = rig.GetBehaviourInChildren<DeviceHelp>(true)!;
            f.device.SetPose(new Vector3(0, 1.5f, -5), 0, 0);
            f.Step();
            Assert.False(help.isShown);

            input.PressKey(Key.W);
            input.TapKey(Key.F1);
            f.Step();
            // Ends the tap. Without this, F1 would still count as pressed in the frames that
            // follow and keep toggling the help.
            input.EndFrame();
            // With the step above this makes 60 frames of 1/60 s, one second of walking.
            for (var i = 0; i < 59; i++)
            {
                f.Step();
                input.EndFrame();
            }

            Assert.True(help.isShown);
            // One second at 1.4 m/s along +z leads from -5 to -3.6; one decimal of precision
            // absorbs the rounding of 60 steps.
            Assert.Equal(-5f + 1.4f, f.device.position.Z, 1);
            input.ReleaseKey(Key.W);
            input.TapKey(Key.F1);
            f.Step();
            Assert.False(help.isShown);

            // A middle-button drag turns the device; a plain pointer move does not.
            input.EndFrame();
            var yaw = f.device.yaw;
            input.AddPointerMovement(new Vector2(50, 0));
            f.Step();
            Assert.Equal(yaw, f.device.yaw);
            // Clears the first 50 pixels, so that the drag below turns the device by its own 50
            // and not by 100.
            input.EndFrame();
            input.middleButton = true;
            input.AddPointerMovement(new Vector2(50, 0));
            f.Step();
            Assert.Equal(yaw + 50 * DeviceControls.DragLookPerPixel, f.device.yaw, 3);
        }
        finally
        {
            InputSnapshot.current = saved;
        }
    }

    /// <summary>
    /// Finds a renderer by its object's name among the view's children and fails the test on none
    /// or several, so callers needn't check for null.
    /// </summary>
    private static T FindRenderer<T>(SiteView view, string name)
        where T : Renderer
    {
        var all = new List<T>();
        view.sceneObject.GetBehavioursInChildren(true, all);
        return Assert.Single(all, r => r.sceneObject.name == name);
    }
}
