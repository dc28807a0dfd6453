using System.Globalization;
using System.Text;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// The main screen in the real window, over a list longer than the side panel: dragging over the hall
/// orbits the view, dragging over the panel does not, the wheel zooms over the hall and scrolls the list
/// over the list. Judged by the pixels of the hall and of the list in the screenshots.
/// </summary>
public sealed class HallPointerWindowTests : IDisposable
{
    // Screenshot pixels, top-left origin: a part of the hall below the notifications, and the list.
    private static readonly (int x0, int y0, int x1, int y1) Hall = (470, 480, 1270, 790);
    private static readonly (int x0, int y0, int x1, int y1) List = (20, 160, 420, 780);

    private readonly string folder = Directory.CreateTempSubdirectory("vimtrel-hall-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Pixels of <paramref name="area"/> that differ clearly; the side panel lets a trace of the hall through.</summary>
    private static int Differing(Png a, Png b, (int x0, int y0, int x1, int y1) area)
    {
        var count = 0;
        for (var y = area.y0; y < area.y1; y++)
        {
            for (var x = area.x0; x < area.x1; x++)
            {
                var (ar, ag, ab) = a[x, y];
                var (br, bg, bb) = b[x, y];
                if (Math.Abs(ar - br) > 40 || Math.Abs(ag - bg) > 40 || Math.Abs(ab - bb) > 40)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static void WriteProjects(string data, int count)
    {
        Directory.CreateDirectory(data);
        var json = new StringBuilder("{\n  \"count\": ").Append(count.ToString(CultureInfo.InvariantCulture)).Append(",\n  \"projects\": [\n");
        for (var i = 1; i <= count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            json.Append("    { \"GUID\": \"").Append(Guid.NewGuid().ToString("N")).Append("\", \"Line_ID\": \"Line ").Append(n)
                .Append("\", \"PFEP_Name\": \"PFEP ").Append(n).Append("\", \"WorkStation_Name\": \"WS ").Append(n)
                .Append("\", \"Locations\": [], \"Created\": \"2026-01-01T00:00:00Z\", \"Updated\": \"2026-01-01T00:00:00Z\" }")
                .Append(i < count ? ",\n" : "\n");
        }

        json.Append("  ]\n}\n");
        File.WriteAllText(Path.Combine(data, "ProjectsList.json"), json.ToString(), new UTF8Encoding(true));
    }

    [WindowFact]
    public void Over_the_hall_the_pointer_orbits_and_zooms_over_the_panel_it_leaves_the_view_alone_and_scrolls_the_list()
    {
        var data = Path.Combine(folder, "data");
        var shots = Path.Combine(folder, "shots");
        WriteProjects(data, 18);
        string Shot(string name) => "screenshot " + Path.Combine(shots, name + ".png");
        var script = Path.Combine(folder, "hall.txt");
        File.WriteAllText(script, $"""
            wait 4
            expect-text lineID Line 1
            {Shot("start")}
            pointer down 900 420
            pointer move 980 410
            pointer move 1060 400
            pointer up 1060 400
            frames 2
            {Shot("orbited")}
            pointer down 250 27
            pointer move 330 27
            pointer move 400 40
            pointer up 400 40
            frames 2
            {Shot("panel-dragged")}
            pointer move 900 420
            wheel 10
            frames 2
            {Shot("zoomed")}
            pointer move 200 500
            wheel -6
            frames 3
            {Shot("scrolled")}
            quit

            """);

        var (code, _, error) = ProgramProcess.Run(["--script", script, "--data-dir", data]);

        Assert.True(code == 0, $"exit {code}: {error}");
        var start = Png.Read(Path.Combine(shots, "start.png"));
        var orbited = Png.Read(Path.Combine(shots, "orbited.png"));
        var panelDragged = Png.Read(Path.Combine(shots, "panel-dragged.png"));
        var zoomed = Png.Read(Path.Combine(shots, "zoomed.png"));
        var scrolled = Png.Read(Path.Combine(shots, "scrolled.png"));
        Assert.True(Differing(start, orbited, Hall) > 10000, "a drag over the hall turns the view");
        Assert.Equal(0, Differing(orbited, panelDragged, Hall));
        Assert.True(Differing(panelDragged, zoomed, Hall) > 10000, "the wheel over the hall zooms");
        Assert.Equal(0, Differing(panelDragged, zoomed, List));
        Assert.Equal(0, Differing(zoomed, scrolled, Hall));
        Assert.True(Differing(zoomed, scrolled, List) > 1000, "the wheel over the list scrolls it");
    }
}
