/*
 * Checks how JSON text becomes a Site and how a faulty file is refused. SiteFile.Parse takes the
 * text and, for its messages, a path, while SiteFile.Load starts from a path on disk; both report
 * failure as a SiteFileException. The tests fix the defaults for members left out, the exact
 * wording a planner gets to read, and the limit on scenery boxes. The last test applies the same
 * care to the hall built in code, which passes through no file.
 */
using Vimtrel.Engine.Ar;

namespace Vimtrel.Engine.Tests.Ar;

public sealed class SiteFileTests
{
    [Fact]
    public void A_site_file_sets_floor_marker_device_and_scenery()
    {
        // The text carries a comment and a trailing comma after the last box on purpose: strict
        // JSON forbids both, and a site file may have them.
        var site = SiteFile.Parse("""
            {
              // a small hall
              "name": "Hall 3",
              "floor": { "width": 12, "depth": 8, "color": "#102030" },
              "walls": { "height": 5 },
              "marker": { "x": 1.5, "z": -2, "yaw": 90, "size": 0.3 },
              "device": { "x": 0, "z": 0, "yaw": 45 },
              "scenery": [
                { "name": "Rack", "x": 2, "z": 3, "yaw": 15, "width": 4, "height": 3, "depth": 1, "color": "#1F4E9C" },
                { "x": -2, "z": 1, "color": "orange" },
              ]
            }
            """);
        Assert.Equal("Hall 3", site.name);
        Assert.Equal((12f, 8f, 5f), (site.width, site.depth, site.wallHeight));
        // Each pair of hex digits is a channel over 255, so 0x10 becomes 16 / 255, about 0.063.
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f), site.floorColor);
        Assert.Equal((1.5f, -2f, 90f, 0.3f), (site.marker.x, site.marker.z, site.marker.yaw, site.marker.size));
        Assert.Equal(45f, site.device.yaw);
        // The file gives the device no height, so the default eye height must fill in.
        Assert.Equal(SimulatedDevice.DefaultEyeHeight, site.device.height);
        Assert.Equal(2, site.scenery.Count);
        Assert.Equal(new Color(0x1F / 255f, 0x4E / 255f, 0x9C / 255f), site.scenery[0].color);
        Assert.Equal(1f, site.scenery[1].color.r);
        // An unnamed box is named by its place in the list, counted from 1: it is the first
        // without a name, yet it becomes "Box 2".
        Assert.Equal("Box 2", site.scenery[1].name);
        // With no width given, a box is 1 m wide.
        Assert.Equal(1f, site.scenery[1].size.X);
    }

    [Fact]
    public void An_empty_object_is_the_built_in_hall_without_scenery()
    {
        var site = SiteFile.Parse("{}");
        Assert.Equal((30f, 20f), (site.width, site.depth));
        Assert.Equal(SiteMarker.DefaultSize, site.marker.size);
        Assert.Empty(site.scenery);
    }

    /// <summary>
    /// Faults in the text's structure, member names or types come with a line, counted from 1; a
    /// value of the right type that is out of range or unknown is named by its member path alone,
    /// with list indexes from 0.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"floor\": {\n    \"width\": \"wide\"\n  }\n}", "hall.json line 3: floor.width must be a number.")]
    [InlineData("""{ "floor": { "widht": 12 } }""", "hall.json line 1: floor has no member \"widht\" (names are: width, depth, color).")]
    [InlineData("""{ "floor": { "width": -1 } }""", "hall.json: floor.width must be a number above 0 and at most 1000, not -1.")]
    [InlineData("""{ "marker": { "size": 0 } }""", "hall.json: marker.size must be a number above 0 and at most 2, not 0.")]
    [InlineData("""{ "marker": { "x": 40 } }""", "hall.json: the marker must lie on the floor.")]
    [InlineData("""{ "scenery": [ { "color": "bluish" } ] }""", "hall.json: scenery[0].color must be a colour such as \"#RRGGBB\" or \"orange\", not \"bluish\".")]
    [InlineData("""{ "scenery": { "x": 1 } }""", "hall.json line 1: scenery must be a list in [ ].")]
    [InlineData("""{ "light": 3 }""", "hall.json: light must lie between 0 and 1.")]
    [InlineData("""{ "scenery": [ null ] }""", "hall.json: scenery[0] is empty; each box is an object in { }.")]
    [InlineData("[1, 2]", "hall.json line 1: the site must be an object in { }.")]
    [InlineData("{ \"name\": ", "hall.json line 1: the file ends before every { and [ is closed.")]
    // What the file holds is quoted with its control characters escaped, never printed raw.
    [InlineData("{ \"na\\u0000me\": 1 }", "hall.json line 1: the site has no member \"na\\0me\" (names are: ")]
    [InlineData("{ \"scenery\": [ { \"color\": \"red\\u001b[2J\\n\" } ] }", "hall.json: scenery[0].color must be a colour such as \"#RRGGBB\" or \"orange\", not \"red\\u001b[2J\\n\".")]
    public void A_faulty_site_file_is_refused_with_a_message_naming_the_line_and_the_fault(string json, string expected)
    {
        // The messages begin with the bare file name, so the folders of the path must be cut off.
        var e = Assert.Throws<SiteFileException>(() => SiteFile.Parse(json, "/some/folder/hall.json"));
        // Comparing the start leaves the tail open, as in the case that stops at "names are: " and
        // so needs no change when the site gains a member.
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
        // Looks at the whole message, tail included. The JSON escapes in the cases above become
        // real control characters once parsed, so they have to be escaped again when quoted.
        Assert.DoesNotContain(e.Message, char.IsControl);
    }

    /// <summary>
    /// Tries the limit itself and one above it; a null refusal means the site must load. The
    /// message spells out both numbers, so a new limit needs new text here.
    /// </summary>
    [Theory]
    [InlineData(SiteFile.MaxSceneryBoxes, null)]
    [InlineData(SiteFile.MaxSceneryBoxes + 1, "hall.json: scenery holds 10001 boxes; a site has at most 10000.")]
    public void A_site_holds_at_most_ten_thousand_scenery_boxes(int boxes, string? refusal)
    {
        // Identical boxes in one spot will do, since overlapping scenery is accepted.
        var json = "{ \"scenery\": [" + string.Join(",", Enumerable.Repeat("{ \"x\": 1 }", boxes)) + "] }";

        if (refusal is null)
        {
            Assert.Equal(boxes, SiteFile.Parse(json, "/some/folder/hall.json").scenery.Count);
        }
        else
        {
            Assert.Equal(refusal, Assert.Throws<SiteFileException>(() => SiteFile.Parse(json, "/some/folder/hall.json")).Message);
        }
    }

    [Fact]
    public void A_missing_site_file_is_refused_with_its_path()
    {
        // The random folder name makes sure that neither the folder nor the file exists.
        var path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "site.json");
        // Assert.Throws wants this exact type, so a bare I/O exception from the missing folder
        // would fail the test.
        var e = Assert.Throws<SiteFileException>(() => SiteFile.Load(path));
        // Unlike the messages from Parse, this one has to give the full path.
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_built_in_hall_keeps_its_scenery_on_the_floor_and_clear_of_the_marker()
    {
        var site = Site.CreateDefault();
        Assert.NotEmpty(site.scenery);
        foreach (var box in site.scenery)
        {
            // Tests the box's position, not its corners.
            Assert.True(site.ContainsFloorPoint(box.position.X, box.position.Z), box.name);
        }

        var geometry = new SiteGeometry();
        // A segment from 3 m above the marker straight down to it would meet any box covering that
        // spot.
        geometry.Rebuild(site);
        // Nothing stands on the marker.
        Assert.False(geometry.SegmentBlocked(site.marker.position + new System.Numerics.Vector3(0, 3, 0), site.marker.position));
    }
}
