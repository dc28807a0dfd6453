/*
 * Translates raw touches or pointer buttons into components on two long-lived input entities, kept
 * in an array by finger or button index. Each Execute takes one source, and both paths first store
 * the position and then apply a press, drag or release, because the drag direction is computed
 * from the stored positions. Cleanup strips the press, drag and release marks, while positions,
 * the previous press and the drag direction stay for later frames. Two-finger distance, angle,
 * centre and zoom ratio live on the input context instead of the entities, and come from the touch
 * path only.
 */
using System.Collections;
using System.Numerics;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Input;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Input;

/// <summary>
/// Turns the frame's touches (or, with no finger on the screen, pointer buttons 0 and 1) into the
/// components of the two touch entities: press, drag with its direction, release, double touch, and
/// for two fingers their distance, angle, centre and zoom ratio. Values are replaced only when they
/// change, so systems watching them wake for real changes only.
/// </summary>
public sealed class UpdateTouchComponentsSystem : IInitializeSystem, IExecuteSystem, ICleanupSystem
{
    private const int TouchCount = 2;

    /// <summary>Squared distance below which two positions are the same point.</summary>
    private const float SamePointSquared = 9.99999944e-11f;

    private readonly InputContext inputContext;
    private readonly IGroup<CoreEntity> raycastResults;
    private readonly CoreContext coreContext;
    /// <summary>
    /// Slot 0 is the first finger or pointer button 0, slot 1 the second finger or button 1. Slots
    /// are filled by Initialize and can hold a disabled entity until Execute replaces it.
    /// </summary>
    private readonly InputEntity?[] touches = new InputEntity?[TouchCount];

    public UpdateTouchComponentsSystem(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        inputContext = contexts.input;
        coreContext = contexts.core;
        raycastResults = contexts.core.GetGroup(CoreMatcher.ARRaycastResults);
    }

    /// <summary>
    /// This flag and the five after it are written by ExecutePointer only, so during touch frames
    /// they keep the values of the last pointer frame.
    /// </summary>
    internal bool Down1 { get; private set; }

    internal bool Down2 { get; private set; }

    internal bool Keep1 { get; private set; }

    internal bool Keep2 { get; private set; }

    internal bool Up1 { get; private set; }

    internal bool Up2 { get; private set; }

    /// <summary>The last two-finger distance; 0 once fewer or more fingers touch.</summary>
    internal float TouchesDistance { get; private set; }

    /// <summary>The last two-finger angle; 0 once fewer or more fingers touch.</summary>
    internal float TouchesAngle { get; private set; }

    /// <summary>The last two-finger centre; (0,0) once fewer or more fingers touch.</summary>
    internal Vector2 TouchesCenter { get; private set; }

    /// <summary>The last clamped touch position.</summary>
    internal Vector2 touchPosition { get; private set; }

    public void Initialize()
    {
        InputSnapshot.current.multiTouchEnabled = true;
        // Only a lost entry is made again: the survivor keeps its state, and each flag stays unique.
        if (touches[0] is not { isEnabled: true })
        {
            touches[0] = CreateTouch(0);
            touches[0]!.isFirstTouchType = true;
        }

        if (touches[1] is not { isEnabled: true })
        {
            touches[1] = CreateTouch(1);
            touches[1]!.isSecondTouchType = true;
        }

        // Runs on every call, so remaking even one lost entity during a session also sets the zoom
        // ratio back to 1.
        inputContext.ReplaceTouchZoomRatio(1f);
    }

    public void Execute()
    {
        // An entity can be disabled between frames. Checking both here lets the code below write
        // to either slot without testing isEnabled again.
        if (touches[0] is not { isEnabled: true } || touches[1] is not { isEnabled: true })
        {
            Initialize();
        }

        var input = InputSnapshot.current;
        if (input.touchCount < 1)
        {
            ExecutePointer(input);
        }
        else
        {
            ExecuteTouches(input);
        }
    }

    /// <summary>
    /// Ends the one-frame marks so that no system sees the same press or release twice.
    /// TouchDownPrevious must survive, since the next press is compared with it to detect a double
    /// touch.
    /// </summary>
    public void Cleanup()
    {
        for (var i = 0; i < TouchCount; i++)
        {
            var touch = touches[i];
            if (touch is null || !touch.isEnabled)
            {
                continue;
            }

            if (touch.hasTouchDown)
            {
                touch.RemoveTouchDown();
            }

            if (touch.hasTouchDrag)
            {
                touch.RemoveTouchDrag();
            }

            if (touch.hasTouchUp)
            {
                touch.RemoveTouchUp();
            }
        }
    }

    /// <summary>The unsigned angle in degrees (0..180) between <paramref name="from"/> and the screen's up axis; 0 for no length.</summary>
    public static float AngleToUp(Vector2 from)
    {
        // A vector shorter than 1e-15 has no usable direction and would make the division below
        // meaningless, so it counts as pointing up.
        var denominator = MathF.Sqrt(from.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        // Rounding can push the quotient slightly past 1, where Acos returns NaN; the clamp
        // prevents that. For (1,1) the cosine is about 0.707 and the result 45 degrees.
        var cosine = Math.Clamp(from.Y / denominator, -1f, 1f);
        return MathF.Acos(cosine) * Rotations.Rad2Deg;
    }

    /// <summary>
    /// The drag direction of a signed angle (0 up, +90 right, -90 left, 180 down). The diagonal at
    /// exactly -135 counts as down, as its mirror +135 does.
    /// </summary>
    public static Direction DirectionOf(float signedAngle)
    {
        // Both ends are open, so the diagonals go to the sides: +45 is right and -45 is left.
        if (signedAngle > -45f && signedAngle < 45f)
        {
            return Direction.up;
        }

        if (signedAngle >= 45f && signedAngle < 135f)
        {
            return Direction.right;
        }

        if (signedAngle > -135f && signedAngle <= -45f)
        {
            return Direction.left;
        }

        return Direction.down;
    }

    /// <summary>
    /// Shifts the stored position into the previous one before writing the new one, so their
    /// difference is this frame's movement. Going from (10,10) to (14,10) leaves (10,10) as
    /// previous and a movement of (4,0). Holding still for another frame moves previous up to
    /// (14,10), and the movement becomes zero.
    /// </summary>
    internal void AddOrReplaceTouchPosition(int i, Vector2 position)
    {
        if (At(i) is not { } touch)
        {
            return;
        }

        if (!touch.hasTouchPosition)
        {
            touch.AddTouchPosition(position);
            return;
        }

        var current = touch.touchPosition.value;
        if (touch.hasTouchPreviousPosition)
        {
            if (!Same(touch.touchPreviousPosition.position, position))
            {
                touch.ReplaceTouchPreviousPosition(current);
            }
        }
        else
        {
            touch.AddTouchPreviousPosition(current);
        }

        if (!Same(current, position))
        {
            touch.ReplaceTouchPosition(position);
        }
    }

    /// <summary>
    /// Records a press and the data for judging the next one. Callers store the position first.
    /// </summary>
    internal void AddTouchDown(int i, Vector2 position)
    {
        if (At(i) is not { } touch)
        {
            return;
        }

        var now = Time.time;
        if (touch.hasTouchDown)
        {
            // A second press on the same index within one frame.
            CheckForDoubleTouch(touch, i, position);
            var down = touch.touchDown;
            if (touch.hasTouchDownPrevious)
            {
                touch.ReplaceTouchDownPrevious(down.position, down.touchTimestamp);
            }
            else
            {
                touch.AddTouchDownPrevious(down.position, down.touchTimestamp);
            }

            touch.ReplaceTouchDown(position, now);
        }
        else
        {
            touch.ReplaceTouchPosition(position);
            touch.AddTouchDown(position, now);
            if (touch.hasTouchDownPrevious)
            {
                // The check must come before TouchDownPrevious is overwritten; otherwise the press
                // would be compared with itself and always look like a double touch. The overwrite
                // happens after a double touch too, so a quick third press counts as double again.
                CheckForDoubleTouch(touch, i, position);
                touch.ReplaceTouchDownPrevious(position, now);
            }
            else
            {
                touch.AddTouchDownPrevious(position, now);
            }
        }

        // A new press starts with no movement.
        touch.ReplaceTouchPosition(position);
        // AddOrReplaceTouchPosition may just have stored the end of the last gesture as the
        // previous point. Without this reset, a reader in the press frame would see a jump from
        // there.
        touch.ReplaceTouchPreviousPosition(position);
    }

    /// <summary>
    /// Compares the press with TouchDownPrevious; it must be both sooner than the delay and nearer
    /// than the threshold, each strictly. A match sets the current press's timestamp to -1, which
    /// ARSquareFloorPlaceHelperSystem recognises by testing for a value below 0. Otherwise the
    /// press is written again as an ordinary one with the current time.
    /// </summary>
    internal void CheckForDoubleTouch(InputEntity touch, int i, Vector2 position)
    {
        if (At(i) is null || touch is null)
        {
            return;
        }

        var now = Time.time;
        if (touch.hasTouchDownPrevious
            && now - touch.touchDownPrevious.touchTimestamp < Global.Values.DOUBLE_TOUCH_DELAY
            && Vector2.Distance(touch.touchDownPrevious.position, position) < Global.Values.DOUBLE_TOUCH_DISTANCE_THRESHOLD)
        {
            if (touch.hasTouchDown)
            {
                // In place: the mark goes out without a change notification.
                touch.touchDown.touchTimestamp = -1f;
            }

            return;
        }

        touch.ReplaceTouchPosition(position);
        touch.ReplaceTouchDown(position, now);
    }

    /// <summary>
    /// Turns a press into a drag, so one touch does not carry both marks. The direction comes from
    /// the entity's stored positions and not from the argument, so AddOrReplaceTouchPosition must
    /// have run first in the same frame.
    /// </summary>
    internal void AddTouchDrag(int i, Vector2 position)
    {
        if (At(i) is not { } touch)
        {
            return;
        }

        if (touch.hasTouchDown)
        {
            touch.RemoveTouchDown();
        }

        if (touch.hasTouchDrag)
        {
            if (!Same(touch.touchDrag.position, position))
            {
                touch.ReplaceTouchDrag(position);
            }
        }
        else
        {
            touch.AddTouchDrag(position);
        }

        UpdateDragDirection(i);
    }

    internal void UpdateDragDirection(int i)
    {
        if (At(i) is not { hasTouchPosition: true, hasTouchPreviousPosition: true } touch)
        {
            return;
        }

        var delta = touch.touchPosition.value - touch.touchPreviousPosition.position;
        var angle = AngleToUp(delta);
        // AngleToUp is unsigned, so the sign of X supplies the side. A delta of (-4,0) gives 90,
        // then -90, which is left. A delta of zero gives angle 0 and so up, with length 0; the
        // length tells a still touch from an upward drag.
        var signed = delta.X >= 0f ? angle : -angle;
        touch.ReplaceTouchDragDirection(delta.Length(), DirectionOf(signed));
    }

    internal void AddTouchUp(int i, Vector2 position)
    {
        if (At(i) is not { } touch)
        {
            return;
        }

        if (touch.hasTouchDown)
        {
            touch.RemoveTouchDown();
        }

        RemoveDrag(touch);
        touch.ReplaceTouchUp(position);
    }

    internal void RemoveTouchUp(int i)
    {
        if (At(i) is { hasTouchUp: true } touch)
        {
            touch.RemoveTouchUp();
        }
    }

    /// <summary>
    /// Removing the distance makes the next two-finger gesture start from its own first distance
    /// instead of the last gesture's. The zoom ratio is left alone and keeps its last value.
    /// </summary>
    internal void ClearCameraControls()
    {
        if (inputContext.hasTouchesDistance)
        {
            inputContext.RemoveTouchesDistance();
        }

        if (inputContext.hasTouchesAngle)
        {
            inputContext.RemoveTouchesAngle();
        }

        if (inputContext.hasTouchesCenter)
        {
            inputContext.RemoveTouchesCenter();
        }

        TouchesDistance = 0f;
        TouchesAngle = 0f;
        TouchesCenter = Vector2.Zero;
    }

    /// <summary>Waits one frame, then drops every recorded UI hit.</summary>
    internal IEnumerator ClearRaycastCount()
    {
        yield return null;
        ARUIRaycastCountSystem.DestroyAll(raycastResults);
    }

    /// <summary>
    /// Compares squared distances to avoid a square root; the limit corresponds to about 0.00001
    /// units.
    /// </summary>
    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < SamePointSquared;

    private static void RemoveDrag(InputEntity touch)
    {
        // The direction goes only together with a present drag mark. If Cleanup has already taken
        // the mark, the direction stays.
        if (!touch.hasTouchDrag)
        {
            return;
        }

        touch.RemoveTouchDrag();
        if (touch.hasTouchDragDirection)
        {
            touch.RemoveTouchDragDirection();
        }
    }

    private InputEntity CreateTouch(int index)
    {
        var touch = inputContext.CreateEntity();
        touch.AddTouchType(index);
        // The entity has a position from the start, so its first press stores (0,0) as the
        // previous point until AddTouchDown overwrites it.
        touch.AddTouchPosition(Vector2.Zero);
        return touch;
    }

    /// <summary>
    /// An index outside 0..1 gives null, which the callers treat as nothing to do. It does not test
    /// isEnabled; Execute has done that.
    /// </summary>
    private InputEntity? At(int i) => i >= 0 && i < TouchCount ? touches[i] : null;

    private void ExecutePointer(InputSnapshot input)
    {
        Down1 = input.GetPointerButtonDown(0);
        Down2 = input.GetPointerButtonDown(1);
        Keep1 = input.GetPointerButton(0);
        Keep2 = input.GetPointerButton(1);
        Up1 = input.GetPointerButtonUp(0);
        Up2 = input.GetPointerButtonUp(1);
        var pointer = input.pointerPosition;

        if (Down1 || Down2)
        {
            if (Down1)
            {
                AddOrReplaceTouchPosition(0, pointer);
                AddTouchDown(0, pointer);
            }

            if (Down2)
            {
                AddOrReplaceTouchPosition(1, pointer);
                AddTouchDown(1, pointer);
            }
        }
        else
        {
            EndPointerPress(0, Keep1);
            EndPointerPress(1, Keep2);
        }

        // The press frame is left out because AddTouchDrag removes TouchDown and would erase the
        // press just recorded.
        if (Keep1 && !Down1)
        {
            AddOrReplaceTouchPosition(0, pointer);
            AddTouchDrag(0, pointer);
        }

        if (Keep2 && !Down2)
        {
            AddOrReplaceTouchPosition(1, pointer);
            AddTouchDrag(1, pointer);
        }

        // The hits are dropped by a coroutine one frame later, so systems that test their count in
        // the release frame still find them.
        if ((Up1 || Up2) && raycastResults.count > 0)
        {
            coreContext.CreateEntity().AddCoroutine(ClearRaycastCount());
        }
    }

    /// <summary>
    /// Acts on the marks still on the entity. A remaining press becomes a release at the last
    /// stored position, while a remaining release is removed. A drag ends only once the button is
    /// no longer held, and the hasTouchUp test avoids writing a second release.
    /// </summary>
    private void EndPointerPress(int i, bool held)
    {
        if (At(i) is not { } touch)
        {
            return;
        }

        if (touch.hasTouchDown)
        {
            touch.RemoveTouchDown();
            if (touch.hasTouchPosition)
            {
                AddTouchUp(i, touch.touchPosition.value);
            }
        }
        else if (touch.hasTouchUp)
        {
            touch.RemoveTouchUp();
        }

        if (!held && touch.hasTouchDrag)
        {
            RemoveDrag(touch);
            if (touch.hasTouchPosition && !touch.hasTouchUp)
            {
                AddTouchUp(i, touch.touchPosition.value);
            }
        }
    }

    private void ExecuteTouches(InputSnapshot input)
    {
        var list = input.touches;
        var width = Screen.width;
        var height = Screen.height;
        for (var n = 0; n < list.Length; n++)
        {
            var raw = list[n];
            var clamped = new Vector2(Math.Clamp(raw.position.X, 0f, width), Math.Clamp(raw.position.Y, 0f, height));
            // Set before the finger filter, so after the loop it holds the last touch in the list,
            // even one with an id above 1.
            touchPosition = clamped;
            var index = raw.fingerId;
            if (index is not (0 or 1))
            {
                continue;
            }

            AddOrReplaceTouchPosition(index, clamped);
            switch (raw.phase)
            {
                case TouchPhase.Began:
                    AddTouchDown(index, clamped);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    AddTouchDrag(index, clamped);
                    break;
                case TouchPhase.Ended:
                    AddTouchUp(index, clamped);
                    break;
                case TouchPhase.Canceled:
                    RemoveTouchUp(index);
                    break;
            }
        }

        // The loop has already put this frame's marks on entity 1. FollowSecondFinger strips them
        // again, so the lone second finger moves entity 0's position without also reporting its
        // own press, drag or release.
        if (list.Length == 1 && list[0].fingerId == 1)
        {
            FollowSecondFinger(list[0].position);
        }

        // Counts all touches in the list, whatever their ids, so a third finger ends the
        // two-finger measurement.
        if (list.Length == 2)
        {
            MeasureTwoFingers(list[0], list[1]);
        }
        else
        {
            ClearCameraControls();
        }
    }

    /// <summary>The first finger has lifted while the second stays: index 0 follows the second finger.</summary>
    private void FollowSecondFinger(Vector2 position)
    {
        AddOrReplaceTouchPosition(0, position);
        var second = touches[1]!;
        if (second.hasTouchDown)
        {
            second.RemoveTouchDown();
        }

        RemoveDrag(second);
        if (second.hasTouchUp)
        {
            second.RemoveTouchUp();
        }
    }

    private void MeasureTwoFingers(Touch first, Touch second)
    {
        var p0 = first.position;
        var p1 = second.position;

        var distance = Vector2.Distance(p0, p1);
        TouchesDistance = distance;
        float previousDistance;
        // When the second touch has just begun, or no distance is stored, previous equals current.
        // The first measurement therefore never changes the zoom ratio.
        if (second.phase == TouchPhase.Began)
        {
            previousDistance = distance;
        }
        else
        {
            previousDistance = inputContext.hasTouchesDistance ? inputContext.touchesDistance.Distance : distance;
        }

        inputContext.ReplaceTouchesPreviousDistance(previousDistance);
        inputContext.ReplaceTouchesDistance(distance);

        var angle = AngleToUp(p1 - p0);
        TouchesAngle = angle;
        // The stored angle has to be copied to the previous one before the new angle replaces it;
        // the centre below follows the same order.
        if (inputContext.hasTouchesAngle)
        {
            inputContext.ReplaceTouchesPreviousAngle(inputContext.touchesAngle.Angle);
        }

        inputContext.ReplaceTouchesAngle(angle);

        var center = (p0 + p1) * 0.5f;
        TouchesCenter = center;
        if (inputContext.hasTouchesCenter && !Same(inputContext.touchesCenter.Position, Vector2.Zero))
        {
            inputContext.ReplaceTouchesPreviousCenter(inputContext.touchesCenter.Position);
        }

        inputContext.ReplaceTouchesCenter(center);

        if ((first.phase == TouchPhase.Moved || second.phase == TouchPhase.Moved)
            && inputContext.hasTouchesDistance && inputContext.hasTouchesPreviousDistance)
        {
            var now = inputContext.touchesDistance.Distance;
            var before = inputContext.touchesPreviousDistance.Distance;
            // The ratio covers one step, not the whole gesture: 100 to 150 gives 1.5, and a
            // further step to 165 gives 1.1. Requiring both distances above 0 rules out a division
            // by zero and a zero ratio, and an unchanged distance leaves the last ratio standing.
            if (now != before && now > 0f && before > 0f)
            {
                inputContext.ReplaceTouchZoomRatio(now / before);
            }
        }
    }
}
