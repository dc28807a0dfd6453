/*
 * Drives the undo history of the placement screen through simulated keys and button taps on a
 * running planner scene. The constructor lays three objects front to back on a marker at the
 * origin, so the picked one starts at yaw 0. Each test then changes objects, steps back and forth,
 * and reads positions and yaw from their views. Chord and Press both end by running a frame, so an
 * assertion can follow them directly.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Placement;

/// <summary>Undo and redo on the placement screen, by the keys and by the buttons, of each kind of change to the laid-out objects.</summary>
public sealed class PlacementHistoryTests : IDisposable
{
    private readonly PlacementRun run = new();
    private readonly CoreEntity picked;

    public PlacementHistoryTests()
    {
        run.TrackMarker(Vector3.Zero, 0f);
        picked = run.Pick();
        PlacementRun.Settings(PlacementMode.FromFrontToBack, 3, new Vector2(2f, 1.2f));
        run.EnterPlacement();
        run.Frame();
    }

    public void Dispose() => run.Dispose();

    private static InputSnapshot Input => InputSnapshot.current;

    private float Yaw => picked.view.value!.transform.eulerAngles.Y;

    /// <summary>
    /// Presses all the keys before the first frame, so that a combination such as Ctrl and Z is
    /// down together. The second frame runs with them released, which leaves no key held for the
    /// next call.
    /// </summary>
    private void Chord(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Input.PressKey(key);
        }
        run.Frame();
        foreach (var key in keys)
        {
            Input.ReleaseKey(key);
        }
        run.Frame();
    }

    public static TheoryData<Key[]> RedoKeys => new() { new[] { Key.LeftControl, Key.Y }, new[] { Key.LeftControl, Key.LeftShift, Key.Z } };

    [Theory]
    [MemberData(nameof(RedoKeys))]
    public void A_turn_by_R_is_undone_by_Ctrl_Z_and_redone_by_either_redo_chord(Key[] redo)
    {
        picked.isARSelected = true;
        run.Frame();
        Chord(Key.R);
        Assert.Equal(90f, Yaw, 2);

        Chord(Key.LeftControl, Key.Z);
        Assert.Equal(0f, Yaw, 2);
        Chord(redo);
        Assert.Equal(90f, Yaw, 2);
    }

    [Fact]
    public void Moves_and_turns_are_undone_one_step_at_a_time_by_the_buttons_and_a_new_change_forgets_the_redo()
    {
        var other = PlacementRun.Placed()[2].view.value!.transform;
        var laidAt = other.position;
        picked.isARSelected = false;
        // Put down elsewhere (as a free move ends), then turned.
        other.position = laidAt + new Vector3(0.5f, 0f, 0.2f);
        // This frame separates the move from the turn, and the two undo presses below take them
        // back one by one, the later change first.
        run.Frame();
        picked.isARSelected = true;
        Chord(Key.LeftShift, Key.R);
        Assert.Equal(15f, Yaw, 2);

        Press("UndoButton");
        Assert.Equal(0f, Yaw, 2);
        Assert.Equal(laidAt + new Vector3(0.5f, 0f, 0.2f), other.position);
        Press("UndoButton");
        Assert.Equal(laidAt, other.position);
        Assert.False(UiQuery.FindVisible("UndoButton")!.sceneObject.GetBehaviour<Button>()!.interactable);

        Press("RedoButton");
        Assert.Equal(laidAt + new Vector3(0.5f, 0f, 0.2f), other.position);
        // Just the move has been redone, so the yaw is still 0 and R brings it to 90. The 15
        // degree turn that was waiting for redo is dropped by this new change.
        Chord(Key.R);
        Assert.Equal(90f, Yaw, 2);
        Assert.False(UiQuery.FindVisible("RedoButton")!.sceneObject.GetBehaviour<Button>()!.interactable);
    }

    private void Press(string name)
    {
        Canvas.UpdateAllLayouts();
        PlannerRun.Tap(UiQuery.FindVisible(name)!.sceneObject);
        run.Frame();
    }
}
