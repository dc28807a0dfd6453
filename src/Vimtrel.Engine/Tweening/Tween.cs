namespace Vimtrel.Engine.Tweening;

/// <summary>
/// Handle of a tween or sequence. It stays safe after the tween ended: every operation then does
/// nothing and <see cref="IsActive"/> is false. The default handle is such an ended tween.
/// </summary>
public readonly struct Tween
{
    private readonly TweenCore? core;
    private readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    /// <summary>Length in seconds (of the whole timeline for a sequence).</summary>
    public float duration => Live?.duration ?? 0f;

    /// <summary>Seconds played so far, within 0..duration.</summary>
    public float elapsed => Live?.position ?? 0f;

    /// <summary>The object "the tweens of this target" operations look for.</summary>
    public object? target => Live?.target;

    internal TweenCore? Live => core != null && core.IsIssued(version) ? core : null;

    /// <summary>Running, or paused and not yet ended.</summary>
    public bool IsActive() => Live != null;

    public bool IsPlaying() => Live is { } c && c.playing;

    public bool IsComplete() => Live is { } c && c.completed;

    public Tween SetTarget(object? newTarget)
    {
        if (Live is { } c)
        {
            c.target = newTarget;
        }

        return this;
    }

    /// <summary>Runs once when the tween reaches its end (by playing or by <see cref="Complete"/>). Replaces an earlier one.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c)
        {
            c.onComplete = callback;
        }

        return this;
    }

    /// <summary>Runs once when the tween ends, completed or killed. Replaces an earlier one.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is { } c)
        {
            c.onKill = callback;
        }

        return this;
    }

    /// <summary>Ends the tween where it stands, or at its end when <paramref name="complete"/> is true.</summary>
    public void Kill(bool complete = false)
    {
        if (TopLevel is { } c)
        {
            Tweens.End(c, complete);
        }
    }

    /// <summary>Jumps to the end: values take their end values, completion and then kill callbacks run.</summary>
    public void Complete() => Kill(true);

    /// <summary>Back to the start values and paused; <see cref="Play"/> runs it again.</summary>
    public void Rewind()
    {
        if (TopLevel is { } c)
        {
            c.Rewind();
            c.playing = false;
        }
    }

    public void Pause()
    {
        if (TopLevel is { } c)
        {
            c.playing = false;
        }
    }

    public void Play()
    {
        if (TopLevel is { } c)
        {
            c.playing = true;
        }
    }

    public void Restart()
    {
        Rewind();
        Play();
    }

    private TweenCore? TopLevel => Live is { parent: null } c ? c : null;
}
