using System.Numerics;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Ar;

/// <summary>
/// The on-screen help of the device controls: a small "F1: controls" hint in a corner, and on F1 a panel
/// listing every control; F1 again hides it (Escape is left to the application's "back"). It takes no
/// pointer input, so it never stands between the planner and the application's screens.
/// </summary>
public sealed class DeviceHelp : Behaviour
{
    public const string HintText = "F1: device controls";
    public const string Title = "Device controls";

    private const float LineHeight = 24f;
    private const float PanelWidth = 640f;

    private SceneObject? panel;

    public bool isShown => panel is { activeSelf: true };

    /// <summary>Builds the help canvas under <paramref name="parent"/>.</summary>
    public static DeviceHelp Create(Transform? parent = null)
    {
        var root = new SceneObject("Device help", parent);
        root.AddBehaviour<RectTransform>();
        var canvas = root.AddBehaviour<Canvas>();
        canvas.sortingOrder = 1000;
        return root.AddBehaviour<DeviceHelp>();
    }

    protected override void Awake()
    {
        var hint = Label("Hint", sceneObject, HintText, 15f, bold: false);
        hint.rectTransform!.Place(new Vector2(1, 0), new Vector2(-12, 10), new Vector2(240, 22));
        hint.alignment = TextAnchor.LowerRight;
        hint.color = new Color(1f, 1f, 1f, 0.85f);

        var lines = DeviceControls.HelpLines;
        var height = (lines.Length + 1) * LineHeight + 28f;
        panel = new SceneObject("Panel", transform);
        var rect = panel.AddBehaviour<RectTransform>();
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, height));
        var background = panel.AddBehaviour<Image>();
        background.color = new Color(0.08f, 0.09f, 0.11f, 0.82f);
        background.raycastTarget = false;

        var title = Label("Title", panel, Title, 18f, bold: true);
        title.rectTransform!.Place(new Vector2(0, 1), new Vector2(18, -12), new Vector2(PanelWidth - 36, LineHeight));
        title.rectTransform.pivot = new Vector2(0, 1);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = Label("Line " + (i + 1), panel, lines[i], 15f, bold: false);
            line.rectTransform!.Place(new Vector2(0, 1), new Vector2(18, -12 - (i + 1) * LineHeight - 4), new Vector2(PanelWidth - 36, LineHeight));
            line.rectTransform.pivot = new Vector2(0, 1);
        }

        panel.SetActive(false);
    }

    protected override void Update()
    {
        var input = InputSnapshot.current;
        if (input.GetKeyDown(Key.F1))
        {
            panel!.SetActive(!panel.activeSelf);
        }
    }

    private static Text Label(string name, SceneObject parent, string text, float size, bool bold)
    {
        var o = new SceneObject(name, parent.transform);
        o.AddBehaviour<RectTransform>();
        var label = o.AddBehaviour<Text>();
        label.text = text;
        label.fontSize = size;
        label.bold = bold;
        label.wrap = false;
        label.raycastTarget = false;
        return label;
    }
}
