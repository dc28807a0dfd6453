using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Measure;

/// <summary>
/// The measuring screen's other ways on: for a location being edited, "Keep 2.40 m × 1.60 m" confirms the
/// stored size as "Use this size" confirms a measured one, and "From photo" measures it from a photo
/// instead; and "Use this size" looks disabled until the size can be used (it still answers why when pressed).
/// </summary>
internal sealed class MeasureChoices : Behaviour
{
    /// <summary>Opens the photo measurement for the location being measured; set by the photo feature.</summary>
    public static Action? openPhoto;

    public Button? keepButton;
    public Text? keepCaption;
    public Button? photoButton;
    public Image? confirmFace;
    public Text? confirmCaption;
    public Color usableFace;
    public Color usableText;
    public Color unusableFace;
    public Color unusableText;

    private Vector2 shownStored = new(float.NaN);
    private int shownUsable = -1;

    private static CoreContext core => Contexts.sharedInstance.core;

    /// <summary>The size stored in the location being measured again, when it is a usable one.</summary>
    public static Vector2? StoredSize()
    {
        if (core.aRCurrentLocationEntity is not { hasARLocation: true } entity || entity.aRLocation.value is not { } location)
        {
            return null;
        }

        var size = new Vector2((float)location.LocationWidth, (float)location.LocationHeight);
        return size.X >= 1f && size.Y >= 1f ? size : null;
    }

    /// <summary>Confirms the stored size, as confirming a measured one does: on to the location form.</summary>
    public static void KeepStoredSize()
    {
        if (StoredSize() is { } size)
        {
            core.ReplaceARCurrentFloorSize(size);
            core.ReplaceScreenMode(ScreenMode.LocationScreen);
        }
    }

    public static void FromPhoto() => openPhoto?.Invoke();

    protected override void Update()
    {
        var stored = StoredSize();
        var key = stored ?? new Vector2(float.NaN);
        if (!key.Equals(shownStored))
        {
            shownStored = key;
            keepButton?.sceneObject.SetActive(stored is not null);
            photoButton?.sceneObject.SetActive(stored is not null && openPhoto is not null);
            if (stored is { } size && keepCaption is not null)
            {
                keepCaption.text = "Keep " + SizeText.Area(size, CultureInfo.CurrentCulture);
            }
        }

        var usable = core.hasARCurrentFloorSize && core.aRCurrentFloorSize.value is { X: >= 1f, Y: >= 1f } ? 1 : 0;
        if (usable != shownUsable)
        {
            shownUsable = usable;
            if (confirmFace is not null)
            {
                confirmFace.color = usable == 1 ? usableFace : unusableFace;
            }

            if (confirmCaption is not null)
            {
                confirmCaption.color = usable == 1 ? usableText : unusableText;
            }
        }
    }
}
