/*
 * Builds a fixed world that the script commands can be tried on: a floor with boxes, a screen
 * canvas with controls, and a sign standing in the world. Build creates everything in one pass,
 * parents before children, and the listeners it attaches change labels, hide list items and write
 * log lines. Panel and Label do the repeated work of making a placed rectangle with an image or a
 * text. Element names, texts and log lines are what ScriptUiTests looks for, so renaming one here
 * breaks expectations there.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Planner.Desktop.Tests;

/// <summary>
/// A small scene that stands in for the application in the program's own tests: a camera over a floor
/// with boxes, and a screen canvas with a title, a button that counts its clicks, an input that echoes
/// into a label, and a scrolled list whose items each have a Delete button.
/// </summary>
internal static class TestScene
{
    /// <summary>
    /// Its letters go well beyond ASCII, and ScriptUiTests repeats the text literally, so a change
    /// must be made in both places.
    /// </summary>
    public const string Title = "Projekte — Übersicht: Łódź, Ørsted, café…";

    public static void Build(World world)
    {
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.AddBehaviour<Camera>().backgroundColor = new Color(0.16f, 0.2f, 0.27f);
        camera.transform.position = new Vector3(0, 6, -9);
        camera.transform.LookAt(new Vector3(0, 0, 1));
        var floor = new SceneObject("Floor").AddBehaviour<PlaneRenderer>();
        floor.size = new Vector2(16, 12);
        floor.color = new Color(0.62f, 0.61f, 0.58f);
        for (var i = 0; i < 4; i++)
        {
            var box = new SceneObject($"Box {i}");
            // The boxes stand at x -3, -1, 1 and 3 and are turned by 0, 20, 40 and 60 degrees, so
            // no two look alike.
            box.transform.position = new Vector3(-3 + (i * 2), 0.5f, 2);
            box.transform.eulerAngles = new Vector3(0, 20 * i, 0);
            box.AddBehaviour<BoxRenderer>().color = new Color(0.85f, 0.5f - (i * 0.08f), 0.2f + (i * 0.15f));
        }

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddBehaviour<RectTransform>();
        canvasObject.AddBehaviour<Canvas>();
        canvasObject.AddBehaviour<GraphicRaycaster>();

        var panel = Panel("Panel", canvasObject.transform, 20, 380, 420, 400, new Color(0.1f, 0.12f, 0.16f, 0.85f));
        var title = Label("TitleText", panel.transform, Title, 16, 350, 390, 36, 18);
        title.bold = true;
        // The bold tags are markup: expect-text compares with the shown form, Clicked 0 times.
        var status = Label("StatusText", panel.transform, "Clicked <b>0</b> times", 16, 310, 390, 30, 16);

        // The listener below captures this variable, so the count lives as long as the button and
        // starts at 0 with each Build.
        var clicks = 0;
        var button = Panel("CountButton", panel.transform, 16, 260, 160, 40, new Color(0.2f, 0.45f, 0.8f));
        Label("CountButton Label", button.transform, "Count", 0, 0, 160, 40, 16).alignment = TextAnchor.MiddleCenter;
        // Updates the label and the log with the same count, which lets a script check a click by
        // either expect-text or expect-log.
        button.sceneObject.AddBehaviour<Button>().onClick.AddListener(_ =>
        {
            clicks++;
            status.text = $"Clicked <b>{clicks}</b> times";
            Log.Message($"Count button clicked {clicks} times");
        });

        var inputBox = Panel("NameInput", panel.transform, 196, 260, 200, 40, new Color(0.95f, 0.95f, 0.95f));
        var inputText = Label("NameInput Text", inputBox.transform, "", 8, 0, 184, 40, 16);
        inputText.color = Color.black;
        inputText.alignment = TextAnchor.MiddleLeft;
        inputText.raycastTarget = false;
        var field = inputBox.sceneObject.AddBehaviour<InputField>();
        field.textComponent = inputText;
        var echo = Label("EchoText", panel.transform, "", 16, 220, 390, 30, 16);
        // The echo is set only when the value changes; until then EchoText is empty, without even
        // the Name: prefix.
        field.onValueChanged.AddListener(value => echo.text = $"Name: {value}");

        var view = Panel("ListView", panel.transform, 16, 16, 388, 190, new Color(0.16f, 0.18f, 0.23f));
        view.sceneObject.AddBehaviour<RectMask>();
        var content = new SceneObject("Content", view.transform);
        var contentRect = content.AddBehaviour<RectTransform>();
        // The content hangs from the top edge over the full width of the view and has its pivot
        // there, so it grows downwards as items are added.
        contentRect.anchorMin = new Vector2(0, 1);
        contentRect.anchorMax = new Vector2(1, 1);
        contentRect.pivot = new Vector2(0.5f, 1);
        contentRect.sizeDelta = Vector2.Zero;
        var layout = content.AddBehaviour<VerticalLayoutGroup>();
        // The height comes from the items: 6 on top, six times 44 and five gaps of 6 make 300. The
        // view is 190 high, so the list really has something to scroll.
        layout.fitHeightToContent = true;
        layout.spacing = 6;
        layout.paddingTop = 6;
        var scroll = view.sceneObject.AddBehaviour<ScrollRect>();
        scroll.content = contentRect;
        for (var i = 1; i <= 6; i++)
        {
            var item = Panel($"Item {i}", content.transform, 0, 0, 0, 44, new Color(0.24f, 0.27f, 0.34f));
            item.rectTransform!.sizeDelta = new Vector2(0, 44);
            Label("ItemLabel", item.transform, $"Location {i}", 10, 0, 240, 44, 15).alignment = TextAnchor.MiddleLeft;
            // Every item's button has the same name, so a script must say which one it means, as
            // in tap DeleteButton within Location 2. It spans 290 to 370, beside the label that
            // ends at 250 and inside the view's 388.
            var delete = Panel("DeleteButton", item.transform, 290, 7, 80, 30, new Color(0.75f, 0.25f, 0.25f));
            Label("DeleteButton Label", delete.transform, "Delete", 0, 0, 80, 30, 14).alignment = TextAnchor.MiddleCenter;
            // A local of the loop body gives each listener its own text. The loop variable is
            // shared by all passes of a for loop, so a listener reading i later would report
            // Location 7.
            var name = $"Location {i}";
            delete.sceneObject.AddBehaviour<Button>().onClick.AddListener(_ =>
            {
                item.sceneObject.SetActive(false);
                Log.Message($"Deleted {name}");
            });
        }
        var sign = new SceneObject("SizeCanvas");
        sign.transform.position = new Vector3(0, 2.2f, 2);
        // One canvas unit becomes 0.01 in the world, so the 300 by 70 sign measures 3 by 0.7
        // there.
        sign.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var signRect = sign.AddBehaviour<RectTransform>();
        signRect.sizeDelta = new Vector2(300, 70);
        sign.AddBehaviour<Canvas>().renderMode = RenderMode.WorldSpace;
        var signPanel = Panel("SizePanel", sign.transform, 0, 0, 300, 70, new Color(1, 1, 1, 0.9f));
        signPanel.rectTransform!.Stretch();
        var size = Label("SizeText", signPanel.transform, "2,40 m × 1,20 m", 0, 0, 300, 70, 30);
        size.rectTransform!.Stretch();
        size.color = Color.black;
        size.alignment = TextAnchor.MiddleCenter;

        var hidden = Panel("HiddenPanel", canvasObject.transform, 500, 500, 100, 100, Color.red);
        // The panel exists but is inactive, which gives the tests a second way to be hidden
        // besides a name that is not in the scene at all.
        hidden.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Returns the image so that callers can add a Button, InputField or mask to the same object;
    /// the name given here is then the one a script taps. Position and size are in canvas units
    /// from the parent's lower left corner.
    /// </summary>
    private static Image Panel(string name, Transform parent, float x, float y, float width, float height, Color color)
    {
        var element = new SceneObject(name, parent).AddBehaviour<RectTransform>();
        element.Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        var image = element.sceneObject.AddBehaviour<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(string name, Transform parent, string text, float x, float y, float width, float height, float size)
    {
        var element = new SceneObject(name, parent).AddBehaviour<RectTransform>();
        element.Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        var label = element.sceneObject.AddBehaviour<Text>();
        label.text = text;
        label.fontSize = size;
        // A label does not catch taps itself, so pressing the text on a button reaches the button
        // behind it; tap-text Count relies on this.
        label.raycastTarget = false;
        return label;
    }
}
