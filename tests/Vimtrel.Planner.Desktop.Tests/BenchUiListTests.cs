using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Tests;

namespace Vimtrel.Planner.Desktop.Tests;

public sealed class BenchUiListTests
{
    /// <summary>
    /// The bare baseline reads these lines back; a comma decimal or a y measured from the bottom would
    /// put its copy of the UI elsewhere than the planner's, and a clip per line would cost it draw calls
    /// the planner does not make.
    /// </summary>
    [Fact]
    public void The_screen_ui_is_listed_from_the_top_left_in_invariant_numbers_with_a_clip_line_only_where_it_changes()
    {
        using var culture = new CultureScope("de-DE");
        using var world = new World();
        UiFrame.Install(world);
        world.SetScreenSize(800, 600);
        var canvas = new SceneObject("Canvas");
        canvas.AddBehaviour<RectTransform>();
        canvas.AddBehaviour<Canvas>();
        SceneObject Element(string name, Transform parent, float x, float y, float w, float h)
        {
            var rt = new SceneObject(name, parent).AddBehaviour<RectTransform>();
            rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
            return rt.sceneObject;
        }
        Element("Panel", canvas.transform, 0, 0, 300.5f, 600).AddBehaviour<Image>().color = new Color(1, 1, 1, 0.5f);
        var view = Element("View", canvas.transform, 10, 100, 200, 300);
        view.AddBehaviour<RectMask>();
        Element("Row", view.transform, 0, 250, 200, 40).AddBehaviour<Image>().color = new Color(0, 0, 1);
        var label = Element("Label", view.transform, 0, 250, 200, 40).AddBehaviour<Text>();
        label.text = "Line 1";
        label.fontSize = 17;
        world.Step(1f / 60);
        var output = new StringWriter();

        BenchUiList.Write(output);

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("bench ui: rect 0 0 300.5 600 255 255 255 128", lines[0]);
        // The view spans y 100..400 up from the bottom, i.e. 200..500 down from the top.
        Assert.Equal("bench ui: clip 10 200 200 300", lines[1]);
        Assert.Equal("bench ui: rect 10 210 200 40 0 0 255 255", lines[2]);
        Assert.StartsWith("bench ui: text 10 210 17 0 ", lines[3], StringComparison.Ordinal);
        Assert.EndsWith(" Line 1", lines[3], StringComparison.Ordinal);
        Assert.Equal(4, lines.Length);
    }
}
