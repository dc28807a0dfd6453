namespace Vimtrel.Engine.Tweening;

/// <summary>
/// The tween runner. Tweens and sequences come from a pool and go back to it when they end, so
/// steady frames allocate nothing. <see cref="Update"/> advances every playing tween once a frame;
/// a tween starts its clock at the frame it was created in, so it first moves in the next update
/// (one of zero length completes in the first update, also when created by a callback of that update).
/// Tweens inside a sequence are driven by it and are controlled through it.
/// A tween ends by completing or being killed; either way its kill callback runs, exactly once.
/// </summary>
public static class Tweens
{
    private static List<TweenCore> roots => World.current.tweens.roots;

    private static Stack<TweenCore> pool => World.current.tweens.pool;

    private static int tick
    {
        get => World.current.tweens.tick;
        set => World.current.tweens.tick = value;
    }

    private static bool updating
    {
        get => World.current.tweens.updating;
        set => World.current.tweens.updating = value;
    }

    /// <summary>
    /// Receives exceptions thrown by the running world's tween callbacks; the callback is abandoned, the
    /// tween carries on. The listeners end with the world.
    /// </summary>
    public static event Action<Exception>? callbackFailed
    {
        add => World.current.tweens.callbackFailed += value;
        remove => World.current.tweens.callbackFailed -= value;
    }

    /// <summary>Top-level tweens and sequences that have not ended.</summary>
    public static int activeCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < roots.Count; i++)
            {
                if (roots[i].alive && roots[i].parent == null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>An empty, playing sequence; fill it before the next update.</summary>
    public static Sequence Sequence()
    {
        var core = Rent();
        core.isSequence = true;
        return new Sequence(new Tween(core));
    }

    /// <summary>Tweens any float from its value at the start to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Rent();
        core.getter = getter;
        core.setter = setter;
        core.to = endValue;
        core.duration = Math.Max(0f, duration);
        return new Tween(core);
    }

    /// <summary>Advances every playing tween by <paramref name="deltaTime"/> seconds.</summary>
    public static void Update(float deltaTime)
    {
        if (updating)
        {
            return;
        }

        updating = true;
        try
        {
            for (var i = 0; i < roots.Count; i++)
            {
                var core = roots[i];
                // a tween's clock starts in its creation frame; only one with nothing to play ends there
                if (!core.alive || core.parent != null || !core.playing || (core.bornTick == tick && core.duration > 0f))
                {
                    continue;
                }

                if (core.TargetGone)
                {
                    End(core, false);
                    continue;
                }

                core.locked = true;
                core.Goto(core.position + deltaTime);
                if (core.alive && core.completed)
                {
                    End(core, false);
                }
            }

            Compact();
        }
        finally
        {
            tick++;
            updating = false;
        }
    }

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => ForTarget(target, TargetAction.Kill, complete);

    /// <summary>Completes the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Complete(object target) => ForTarget(target, TargetAction.Kill, true);

    /// <summary>Rewinds (and pauses) the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Rewind(object target) => ForTarget(target, TargetAction.Rewind, false);

    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var i = 0; i < roots.Count; i++)
        {
            var core = roots[i];
            if (core.alive && core.parent == null && core.Targets(target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends every tween of the running world (a scene change, say).</summary>
    public static void KillAll(bool complete = false)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].parent == null)
            {
                End(roots[i], complete);
            }
        }

        if (!updating)
        {
            Compact();
        }
    }

    internal static TweenCore Rent()
    {
        Ui.UiFrame.EnsureInstalled();
        var core = pool.Count > 0 ? pool.Pop() : new TweenCore();
        core.pooled = false;
        core.alive = true;
        core.playing = true;
        core.bornTick = tick;
        roots.Add(core);
        return core;
    }

    internal static Tween Property(ITweenable element, object target, TweenChannel channel, float endValue, float duration)
    {
        var core = Rent();
        core.element = element;
        core.target = target;
        core.channel = channel;
        core.to = endValue;
        core.duration = Math.Max(0f, duration);
        return new Tween(core);
    }

    /// <summary>Ends a tween: optionally jumps to its end first, then runs the kill callbacks, nested ones first.</summary>
    internal static void End(TweenCore core, bool complete)
    {
        if (!core.alive)
        {
            return;
        }

        if (complete && !core.completed)
        {
            core.Goto(core.duration);
        }

        core.alive = false;
        core.playing = false;
        for (var i = 0; i < core.items.Count; i++)
        {
            End(core.items[i].tween, false);
        }

        Invoke(core.onKill);
    }

    internal static void Invoke(Action? callback)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            World.current.tweens.callbackFailed?.Invoke(e);
        }
    }

    private enum TargetAction
    {
        Kill,
        Rewind,
    }

    private static int ForTarget(object target, TargetAction action, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            var core = roots[i];
            if (!core.alive || core.parent != null || !core.Targets(target))
            {
                continue;
            }

            n++;
            if (action == TargetAction.Rewind)
            {
                core.Rewind();
                core.playing = false;
            }
            else
            {
                End(core, complete);
            }
        }

        if (!updating)
        {
            Compact();
        }

        return n;
    }

    private static void Compact()
    {
        var write = 0;
        for (var read = 0; read < roots.Count; read++)
        {
            var core = roots[read];

            // nested tweens leave the list (their sequence drives them); a pooled one went with its sequence
            if (core.parent != null || core.pooled)
            {
                continue;
            }

            if (!core.alive)
            {
                Recycle(core);
                continue;
            }

            roots[write++] = core;
        }

        roots.RemoveRange(write, roots.Count - write);
    }

    private static void Recycle(TweenCore core)
    {
        for (var i = 0; i < core.items.Count; i++)
        {
            Recycle(core.items[i].tween);
        }

        core.Reset();
        core.pooled = true;
        pool.Push(core);
    }
}
