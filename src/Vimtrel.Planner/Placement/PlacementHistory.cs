using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Placement;

/// <summary>
/// Undo and redo of what the planner does to the laid-out objects: turns (a drag, R, Shift+R), free moves
/// and puts down. A change is taken once it has settled (no button held, nothing riding on the screen
/// centre), so one drag is one step. Ctrl+Z undoes, Ctrl+Shift+Z and Ctrl+Y redo, as the two buttons do.
/// A new layout starts a new history.
/// </summary>
internal sealed class PlacementHistory : Behaviour
{
    /// <summary>Steps kept; older ones are forgotten.</summary>
    public const int Depth = 100;

    public Button? undoButton;
    public Button? redoButton;

    private readonly List<Pose[]> undone = [];
    private readonly List<Pose[]> redone = [];
    private Pose[] settled = [];
    private int settledCount = -1;
    private IGroup<CoreEntity>? selected;

    private static CoreContext core => Contexts.sharedInstance.core;

    private static Transform? Container => ApplicationController.instance?.projectsContainer?.transform;

    public bool canUndo => undone.Count > 0;

    public bool canRedo => redone.Count > 0;

    public void Undo() => Step(undone, redone);

    public void Redo() => Step(redone, undone);

    protected override void OnEnable()
    {
        selected ??= core.GetGroup(CoreMatcher.AllOf(CoreMatcher.ARPlaceObject, CoreMatcher.ARSelected));
        undone.Clear();
        redone.Clear();
        settledCount = -1;
    }

    protected override void Update()
    {
        var input = InputSnapshot.current;
        if (input.control && EventSystem.current.focused is null)
        {
            if (input.GetKeyDown(Key.Y) || (input.shift && input.GetKeyDown(Key.Z)))
            {
                Redo();
            }
            else if (input.GetKeyDown(Key.Z))
            {
                Undo();
            }
        }

        var count = ShownCount();
        if (count != settledCount)
        {
            // A new layout (or the marker found again): what stands now is where the history starts.
            undone.Clear();
            redone.Clear();
            settled = Capture(count);
            settledCount = count;
        }
        else if (Settled(input) && Differs())
        {
            Push(undone, settled);
            redone.Clear();
            settled = Capture(count);
        }

        if (undoButton is not null && undoButton.interactable != canUndo)
        {
            undoButton.interactable = canUndo;
        }

        if (redoButton is not null && redoButton.interactable != canRedo)
        {
            redoButton.interactable = canRedo;
        }
    }

    /// <summary>Nothing is being turned or carried: no finger or button down, and in free mode nothing picked up.</summary>
    private bool Settled(InputSnapshot input)
    {
        if (input.touchCount > 0 || input.GetPointerButton(0) || input.GetPointerButton(1))
        {
            return false;
        }

        var free = core.hasARPlacementMode && core.aRPlacementMode.value == PlacementMode.Free;
        return !free || selected is not { count: > 0 };
    }

    private void Step(List<Pose[]> from, List<Pose[]> to)
    {
        if (from.Count == 0 || Container is not { } container)
        {
            return;
        }

        var poses = from[^1];
        from.RemoveAt(from.Count - 1);
        Push(to, Capture(ShownCount()));
        var n = 0;
        for (var i = 0; i < container.childCount && n < poses.Length; i++)
        {
            var child = container.GetChild(i);
            if (Shown(child))
            {
                child.SetPositionAndRotation(poses[n].position, poses[n].rotation);
                n++;
            }
        }

        settled = poses;
    }

    private static void Push(List<Pose[]> stack, Pose[] poses)
    {
        if (stack.Count == Depth)
        {
            stack.RemoveAt(0);
        }

        stack.Add(poses);
    }

    private static bool Shown(Transform child) => child.sceneObject is { isDestroyed: false, activeInHierarchy: true };

    private static int ShownCount()
    {
        var container = Container;
        var count = 0;
        for (var i = 0; container is not null && i < container.childCount; i++)
        {
            count += Shown(container.GetChild(i)) ? 1 : 0;
        }

        return count;
    }

    private static Pose[] Capture(int count)
    {
        var poses = new Pose[count];
        var container = Container;
        var n = 0;
        for (var i = 0; container is not null && i < container.childCount && n < count; i++)
        {
            var child = container.GetChild(i);
            if (Shown(child))
            {
                poses[n++] = new Pose(child.position, child.rotation);
            }
        }

        return poses;
    }

    private bool Differs()
    {
        var container = Container;
        var n = 0;
        for (var i = 0; container is not null && i < container.childCount; i++)
        {
            var child = container.GetChild(i);
            if (!Shown(child))
            {
                continue;
            }

            if (n >= settled.Length || Vector3.DistanceSquared(child.position, settled[n].position) > 1e-8f
                || MathF.Abs(Quaternion.Dot(child.rotation, settled[n].rotation)) < 0.9999999f)
            {
                return true;
            }

            n++;
        }

        return n != settled.Length;
    }

    private readonly record struct Pose(Vector3 position, Quaternion rotation);
}
