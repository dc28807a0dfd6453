using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Measure;

/// <summary>
/// Content of the BuildSquareFloorScreen over the device view: the top bar with Back, the instruction,
/// and at the bottom centre the confirm button on its backing image, which measuring colours.
/// </summary>
public static class MeasureScreenLayout
{
    public const string ConfirmButtonName = "ConfirmSquareFloorButton";
    public const string ConfirmParentName = "ConfirmSquareFloorButtonParent";
    public const string InstructionName = "MeasureInstruction";
    public const string InstructionText = "Aim the centre at the opposite corner of the location";
    public const string ConfirmCaption = "Use this size";
    public const string KeepButtonName = "KeepStoredSizeButton";
    public const string PhotoButtonName = "MeasureFromPhotoInsteadButton";

    private const float ConfirmWidth = 240f;
    private const float ConfirmHeight = 56f;

    /// <summary>Room the screen keeps at the bottom for the confirm button.</summary>
    public const float BottomBand = 24f + ConfirmHeight;

    public static void Build(SceneObject screenRoot, Theme theme, ApplicationController controller)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(controller);
        var bar = theme.TopBar(screenRoot, PlaceholderScreens.TitleOf(ScreenMode.BuildSquareFloorScreen), out _);
        theme.DockRight(PlaceholderScreens.BackButton(bar, theme, controller));

        var instruction = theme.Panel(screenRoot, InstructionName, theme.ToastFill.WithAlpha(0.8f));
        Theme.RectOf(instruction).Place(new Vector2(0.5f, 1f), new Vector2(0f, -(theme.HeaderHeight + theme.SpacingSmall)), new Vector2(480f, 32f));
        instruction.GetBehaviour<Image>()!.raycastTarget = false;
        var line = theme.Label(instruction, "Text", InstructionText, TextStyle.Body, TextAnchor.MiddleCenter);
        line.color = theme.ToastText;
        Theme.RectOf(line.sceneObject).Stretch();

        // The backing shows as a frame around the button: white once both sides exceed 1 m, red before.
        var backing = theme.Panel(screenRoot, ConfirmParentName, Color.red);
        Theme.RectOf(backing).Place(new Vector2(0.5f, 0f), new Vector2(0f, theme.SpacingLarge), new Vector2(ConfirmWidth, ConfirmHeight));
        var confirm = theme.Button(backing, ConfirmButtonName, ConfirmCaption, ButtonStyle.Primary);
        Theme.RectOf(confirm.sceneObject).Stretch(4f, 4f, 4f, 4f);

        // Beside it, for a location measured before: keep its size, or measure it from a photo.
        const float keepWidth = 236f;
        const float photoWidth = 130f;
        var keep = theme.Button(screenRoot, KeepButtonName, "Keep", ButtonStyle.Secondary);
        Theme.RectOf(keep.sceneObject).Place(new Vector2(0.5f, 0f), new Vector2(-((ConfirmWidth + keepWidth) / 2f) - theme.SpacingSmall, theme.SpacingLarge + 6f), new Vector2(keepWidth, ConfirmHeight - 12f));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(keep, [MeasureChoices.KeepStoredSize]);
        var photo = theme.Button(screenRoot, PhotoButtonName, "From photo", ButtonStyle.Secondary);
        Theme.RectOf(photo.sceneObject).Place(new Vector2(0.5f, 0f), new Vector2(((ConfirmWidth + photoWidth) / 2f) + theme.SpacingSmall, theme.SpacingLarge + 6f), new Vector2(photoWidth, ConfirmHeight - 12f));
        Global.Utils.AddAndAssignOnTouchDownEventListeners(photo, [MeasureChoices.FromPhoto]);
        var choices = screenRoot.AddBehaviour<MeasureChoices>();
        choices.keepButton = keep;
        choices.keepCaption = keep.sceneObject.GetBehaviourInChildren<Text>(true);
        choices.photoButton = photo;
        choices.confirmFace = confirm.sceneObject.GetBehaviour<Image>();
        choices.confirmCaption = confirm.sceneObject.GetBehaviourInChildren<Text>(true);
        choices.usableFace = theme.Primary;
        choices.usableText = theme.PrimaryText;
        choices.unusableFace = theme.SecondaryFill;
        choices.unusableText = theme.MutedText;
        keep.sceneObject.SetActive(false);
        photo.sceneObject.SetActive(false);

        var keys = screenRoot.AddBehaviour<ScreenKeys>();
        keys.onSubmit = () => ARUISquareFloorPlaceHelperSystem.Confirm(Contexts.sharedInstance.core, confirm);
        keys.onCancel = ProjectScreens.Handlers(controller).GoToMainScreen;
    }

    /// <summary>The first element of that name and kind under the screen canvas, inactive ones included.</summary>
    internal static T? FindUnderCanvas<T>(ApplicationController? controller, string name)
        where T : Behaviour =>
        controller?.uiCanvas?.transform.FindInDescendants(name)?.sceneObject.GetBehaviour<T>();
}
