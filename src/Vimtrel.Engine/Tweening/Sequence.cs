namespace Vimtrel.Engine.Tweening;

/// <summary>
/// A timeline of tweens and intervals played as one tween. Build it right after
/// <see cref="Tweens.Sequence"/>, before the next update: once it has played it cannot change.
/// A tween placed in a sequence is driven by it and cannot be placed again.
/// </summary>
public readonly struct Sequence
{
    internal Sequence(Tween tween) => this.tween = tween;

    public Tween tween { get; }

    public float duration => tween.duration;

    public float elapsed => tween.elapsed;

    public static implicit operator Tween(Sequence sequence) => sequence.tween;

    public Tween ToTween() => tween;

    /// <summary>Places <paramref name="item"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween item) => Place(item, Editable().duration);

    /// <summary>Places <paramref name="item"/> at the start of the item placed last (at 0 when none is).</summary>
    public Sequence Join(Tween item) => Place(item, Editable().lastItemStart);

    /// <summary>Places <paramref name="item"/> at <paramref name="atTime"/> seconds from the start.</summary>
    public Sequence Insert(float atTime, Tween item)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(atTime);
        return Place(item, atTime);
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(interval);
        Editable().duration += interval;
        return this;
    }

    /// <summary>Adds empty time at the start, moving everything placed so far later.</summary>
    public Sequence PrependInterval(float interval)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(interval);
        var core = Editable();
        for (var i = 0; i < core.items.Count; i++)
        {
            var item = core.items[i];
            item.start += interval;
            core.items[i] = item;
        }

        core.lastItemStart += interval;
        core.duration += interval;
        return this;
    }

    public bool IsActive() => tween.IsActive();

    public bool IsPlaying() => tween.IsPlaying();

    public bool IsComplete() => tween.IsComplete();

    public Sequence SetTarget(object? newTarget)
    {
        tween.SetTarget(newTarget);
        return this;
    }

    /// <inheritdoc cref="Tween.OnComplete"/>
    public Sequence OnComplete(Action? callback)
    {
        tween.OnComplete(callback);
        return this;
    }

    /// <inheritdoc cref="Tween.OnKill"/>
    public Sequence OnKill(Action? callback)
    {
        tween.OnKill(callback);
        return this;
    }

    /// <inheritdoc cref="Tween.Kill"/>
    public void Kill(bool complete = false) => tween.Kill(complete);

    /// <inheritdoc cref="Tween.Complete"/>
    public void Complete() => tween.Complete();

    /// <inheritdoc cref="Tween.Rewind"/>
    public void Rewind() => tween.Rewind();

    public void Play() => tween.Play();

    public void Pause() => tween.Pause();

    public void Restart() => tween.Restart();

    private TweenCore Editable()
    {
        var core = tween.Live ?? throw new InvalidOperationException("The sequence has ended.");
        if (core.locked || core.started)
        {
            throw new InvalidOperationException("A sequence cannot change once it has played or been placed in another sequence.");
        }

        return core;
    }

    private Sequence Place(Tween item, float start)
    {
        var core = Editable();
        var child = item.Live ?? throw new ArgumentException("The tween has ended.", nameof(item));
        if (ReferenceEquals(child, core) || child.parent != null || child.started || child.locked)
        {
            throw new ArgumentException("Only a fresh top-level tween can be placed in a sequence.", nameof(item));
        }

        child.parent = core;
        child.locked = true;
        core.items.Add(new SequenceItem { tween = child, start = start });
        core.lastItemStart = start;
        core.duration = Math.Max(core.duration, start + child.duration);
        return this;
    }
}
