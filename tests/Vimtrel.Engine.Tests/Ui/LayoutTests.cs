/*
 * Checks where elements end up on a canvas, by building a small hierarchy, running one layout pass
 * and comparing the rectangles with hand-worked ones. Rectangles are in canvas units with y
 * pointing up, so the screen size is divided by the UI scale first. One test varies screen and
 * scale over anchored and stretched elements; the other covers offset setters and a vertical list.
 */
using System.Numerics;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tests.Ui;

public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture ui;

    public LayoutTests() => ui = new UiFixture();

    public void Dispose() => ui.Dispose();

    public static TheoryData<int, int, float> Screens => new TheoryData<int, int, float>
    {
        { 1280, 800, 1f },
        { 1280, 800, 1.25f },
        { 1920, 1080, 2f },
        { 640, 480, 1.25f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchored_elements_follow_the_screen_and_the_ui_scale(int width, int height, float scale)
    {
        ui.input.SetScreen(width, height, 96f);
        Canvas.uiScale = scale;
        // At 1280 x 800 and scale 1.25 the canvas is 1024 x 640 units, so the corner button starts
        // at (814, 580). Its right edge, 1014 units, is pixel 1267.5, and the scaled margin of
        // 12.5 completes 1280.
        var canvas = ui.ScreenCanvas();

        // a 200 x 50 button 10 units in from the top-right corner
        var corner = UiFixture.Element("Corner", canvas.sceneObject, 0, 0, 0, 0);
        corner.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(200, 50));

        // a panel filling the screen but for margins of 20 left/right, 40 bottom, 60 top
        var panel = UiFixture.Element("Panel", canvas.sceneObject, 0, 0, 0, 0);
        panel.Stretch(20, 40, 20, 60);

        // a centred child of the panel, half its width, pivot at its top
        var half = UiFixture.Element("Half", panel.sceneObject, 0, 0, 0, 0);
        half.anchorMin = new Vector2(0.25f, 0.5f);
        half.anchorMax = new Vector2(0.75f, 0.5f);
        half.pivot = new Vector2(0.5f, 1f);
        half.sizeDelta = new Vector2(0, 30);

        canvas.UpdateLayout();
        float w = width / scale, h = height / scale;
        Assert.Equal(new Rect(w - 210, h - 60, 200, 50), corner.rect);
        Assert.Equal(new Rect(20, 40, w - 40, h - 100), panel.rect);
        Assert.Equal(Near(new Rect(20 + ((w - 40) / 4), 40 + ((h - 100) / 2) - 30, (w - 40) / 2, 30)), Near(half.rect));
        Assert.Equal(Near(corner.rect.Scaled(scale)), Near(corner.screenRect));
        Assert.Equal((float)width, corner.screenRect.xMax + (10 * scale), 3);
    }

    [Fact]
    public void Offsets_round_trip_and_a_vertical_list_stacks_active_children_from_the_top()
    {
        var canvas = ui.ScreenCanvas();
        var list = UiFixture.Element("List", canvas.sceneObject, 100, 100, 300, 400);
        // Moving the lower-left offset leaves the upper-right one at (400, 500), so the list grows
        // to 350 x 440.
        list.offsetMin = new Vector2(50, 60);
        Assert.Equal(new Vector2(50, 60), list.offsetMin);
        Assert.Equal(new Vector2(400, 500), list.offsetMax);

        var group = list.sceneObject.AddBehaviour<VerticalLayoutGroup>();
        group.spacing = 5;
        group.paddingTop = 10;
        group.paddingLeft = 4;
        group.paddingRight = 6;
        var a = UiFixture.Element("A", list.sceneObject, 0, 0, 10, 30);
        // An inactive child takes neither its height of 99 nor a spacing, so the preferred height
        // is 10 + 30 + 5 + 20 = 65.
        var hidden = UiFixture.Element("Hidden", list.sceneObject, 0, 0, 10, 99);
        hidden.sceneObject.SetActive(false);
        var b = UiFixture.Element("B", list.sceneObject, 0, 0, 10, 20);

        canvas.UpdateLayout();
        Assert.Equal(new Rect(54, 500 - 10 - 30, 340, 30), a.rect);
        Assert.Equal(new Rect(54, 500 - 10 - 30 - 5 - 20, 340, 20), b.rect);
        Assert.Equal(65f, group.preferredHeight);
    }

    /// <summary>
    /// Rounds to two decimals, because dividing and multiplying by the scale leaves small float
    /// errors that exact equality would reject.
    /// </summary>
    private static Rect Near(Rect r) => new Rect(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
}
