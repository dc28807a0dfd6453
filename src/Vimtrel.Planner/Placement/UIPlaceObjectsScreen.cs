using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Input;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// The placement screen's behaviour: putting the selected object down, the way back that fits how the
/// location was opened, and the status line that tells the planner what the view shows.
/// </summary>
public sealed class UIPlaceObjectsScreen : Behaviour
{
    public Button? placeObjectButton;
    public SceneObject? backToCatalogButton;

    /// <summary>Docked after Back in the bar; it takes Back's place while Back is hidden.</summary>
    public RectTransform? inPhotoButton;
    public Vector2 inPhotoBesideBack;
    public Vector2 inPhotoInBacksPlace;
    public Text? status;

    private static readonly Color SelectedTint = new(1f, 0.8f, 0.1f);

    // The selected object's boxes and their own colours, so the planner sees which one a tap picked up.
    private readonly List<BoxRenderer> tinted = [];
    private readonly List<Color> ownColors = [];
    private SceneObject? tintedView;

    private IGroup<CoreEntity>? placed;
    private IGroup<CoreEntity>? selected;
    private int shownPlaced = -1;
    private int shownState = -1;

    private static CoreContext Core => Contexts.sharedInstance.core;

    /// <summary>A saved location opened only for viewing hides the save panel; it has no catalog step to go back to.</summary>
    public static bool IsViewing =>
        ApplicationController.instance?.saveLocationButton?.transform.parent?.sceneObject is not { } panel || !panel.activeSelf;

    /// <summary>Puts the selected object down where it stands: nothing is selected any more.</summary>
    public void PlaceSelectedObject()
    {
        var entities = Core.GetEntities(CoreMatcher.ARSelected);
        for (var i = 0; i < entities.Length; i++)
        {
            entities[i].isARSelected = false;
        }
        placeObjectButton?.sceneObject.SetActive(false);
    }

    /// <summary>Back to the catalog while a location is being filled; back to the project when one is only viewed.</summary>
    public void Back()
    {
        if (IsViewing)
        {
            ProjectScreens.Handlers(ApplicationController.instance!).GoToProjectScreen();
        }
        else
        {
            UIPlaceObjectsWindowBuilder.BackToObjectSelectionScreen();
        }
    }

    /// <summary>Saves through the button, so a key press and a click do the same.</summary>
    public static void Save()
    {
        if (!IsViewing)
        {
            ProjectScreens.Handlers(ApplicationController.instance!).SaveLocation();
        }
    }

    protected override void OnEnable()
    {
        placed ??= Core.GetGroup(CoreMatcher.AllOf(CoreMatcher.ARPlaceObject, CoreMatcher.View));
        selected ??= Core.GetGroup(CoreMatcher.AllOf(CoreMatcher.ARPlaceObject, CoreMatcher.View, CoreMatcher.ARSelected));
        // A new visit starts with nothing picked up.
        placeObjectButton?.sceneObject.SetActive(false);
        shownPlaced = -1;
        shownState = -1;
    }

    protected override void Update()
    {
        backToCatalogButton?.SetActive(!IsViewing);
        if (inPhotoButton is not null)
        {
            var at = IsViewing ? inPhotoInBacksPlace : inPhotoBesideBack;
            if (inPhotoButton.anchoredPosition != at)
            {
                inPhotoButton.anchoredPosition = at;
            }
        }
        var core = Core;
        var free = core.hasARPlacementMode && core.aRPlacementMode.value == PlacementMode.Free;

        FollowSelection();
        TurnByKey();
        // The button that puts it down shows exactly while an object is picked up (in free mode from the
        // start, the picked one riding on the screen centre); a drag or a tap elsewhere takes it away.
        var picked = tintedView is { activeInHierarchy: true };
        if (placeObjectButton is { } button && button.sceneObject.activeSelf != picked)
        {
            button.sceneObject.SetActive(picked);
        }
        var count = CountShown();
        var state = !core.hasARFloorTrackableCorner && count == 0 ? 0 : free ? 1 : picked ? 3 : 2;
        if (count == shownPlaced && state == shownState || status is null)
        {
            return;
        }
        shownPlaced = count;
        shownState = state;
        status.text = state switch
        {
            0 => "Find the orientation marker: the objects appear at it.",
            1 => Objects(count) + " on the marker. The selected one follows the centre; tap another to pick it up.",
            3 => Objects(count) + " placed, one selected: R turns it 90°, Shift+R 15°; Put down here lets it go.",
            _ => Objects(count) + " placed. Tap one to select it; drag sideways from one to turn it (hold Shift for 15° steps).",
        };
    }

    /// <summary>R turns the selected object a quarter turn, Shift+R one step of 15 degrees, left positive like a drag.</summary>
    private void TurnByKey()
    {
        var input = InputSnapshot.current;
        if (!input.GetKeyDown(Key.R) || input.control || input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)
            || EventSystem.current.focused is not null || tintedView is not { activeInHierarchy: true } view)
        {
            return;
        }
        ObjectGestures.Turn(view, input.shift ? ARUIRotateObjectSystem.SnapDegrees : 90f);
    }

    protected override void OnDisable()
    {
        Untint();
    }

    /// <summary>The selected object shows in the selection colour; the one before gets its own colours back.</summary>
    private void FollowSelection()
    {
        var view = selected is { count: > 0 } ? selected.GetEntities()[0].view.value : null;
        if (view is { isDestroyed: true })
        {
            view = null;
        }
        if (ReferenceEquals(view, tintedView))
        {
            return;
        }
        Untint();
        if (view is null)
        {
            return;
        }
        tintedView = view;
        view.GetBehavioursInChildren(true, tinted);
        for (var i = 0; i < tinted.Count; i++)
        {
            ownColors.Add(tinted[i].color);
            tinted[i].color = Mix(tinted[i].color, SelectedTint, 0.65f);
        }
    }

    private static Color Mix(Color from, Color to, float t) =>
        new(from.r + ((to.r - from.r) * t), from.g + ((to.g - from.g) * t), from.b + ((to.b - from.b) * t), from.a);

    private void Untint()
    {
        for (var i = 0; i < tinted.Count; i++)
        {
            if (tinted[i].sceneObject is { isDestroyed: false })
            {
                tinted[i].color = ownColors[i];
            }
        }
        tinted.Clear();
        ownColors.Clear();
        tintedView = null;
    }

    private int CountShown()
    {
        if (placed is null || selected is null)
        {
            return 0;
        }
        var count = placed.count;
        // The selected object stays hidden until the marker is found.
        if (selected.count > 0 && selected.GetEntities()[0].view.value is { activeSelf: false })
        {
            count--;
        }
        return count;
    }

    private static string Objects(int count) =>
        count == 1 ? "1 object" : count.ToString(System.Globalization.CultureInfo.CurrentCulture) + " objects";
}
