using System.Numerics;
using Vimtrel.Engine.Input;

namespace Vimtrel.Engine.Automation;

/// <summary>
/// The fingers a script holds on the screen. A line sets one finger for the next frame; a finger that
/// began or moved stays down as stationary in the frames after, until a line moves, ends or cancels it;
/// an ended or canceled finger is reported for one frame and then gone. Fingers are listed in the order
/// they first touched.
/// </summary>
public sealed class ScriptTouches
{
    private readonly List<Finger> fingers = new List<Finger>(InputSnapshot.MaxTouches);

    /// <summary>Fingers the coming frame will report.</summary>
    public int count => fingers.Count;

    /// <summary>True when a line set <paramref name="fingerId"/> and no frame has reported it yet.</summary>
    public bool IsPending(int fingerId)
    {
        var at = IndexOf(fingerId);
        return at >= 0 && fingers[at].pending;
    }

    /// <summary>Sets <paramref name="fingerId"/> for the coming frame; false when that frame already holds as many fingers as a frame can.</summary>
    public bool Set(int fingerId, TouchPhase phase, Vector2 position)
    {
        var at = IndexOf(fingerId);
        if (at < 0)
        {
            if (fingers.Count >= InputSnapshot.MaxTouches)
            {
                return false;
            }

            fingers.Add(new Finger(fingerId, phase, position, pending: true));
        }
        else
        {
            fingers[at] = new Finger(fingerId, phase, position, pending: true);
        }

        return true;
    }

    /// <summary>Reports every finger to <paramref name="input"/> for the coming frame, then moves each on to what the frame after sees.</summary>
    public void Feed(InputSnapshot input)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (var i = 0; i < fingers.Count; i++)
        {
            var finger = fingers[i];
            input.AddTouch(finger.id, finger.phase, finger.position);
        }

        for (var i = fingers.Count - 1; i >= 0; i--)
        {
            var finger = fingers[i];
            if (finger.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                fingers.RemoveAt(i);
            }
            else
            {
                fingers[i] = finger with { phase = TouchPhase.Stationary, pending = false };
            }
        }
    }

    private int IndexOf(int fingerId)
    {
        for (var i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].id == fingerId)
            {
                return i;
            }
        }

        return -1;
    }

    private readonly record struct Finger(int id, TouchPhase phase, Vector2 position, bool pending);
}
