namespace Vimtrel.Engine.Tweening;

/// <summary>What a property tween writes; channels of a <see cref="ITweenable"/> target.</summary>
internal enum TweenChannel
{
    Alpha = 0,
    FillAmount = 1,
}

/// <summary>A UI element whose values tweens can drive without a delegate per tween.</summary>
internal interface ITweenable
{
    /// <summary>False once the element is destroyed; tweens on it then end quietly.</summary>
    bool isTweenTargetAlive { get; }

    float GetTweenValue(TweenChannel channel);

    void SetTweenValue(TweenChannel channel, float value);
}

internal struct SequenceItem
{
    public TweenCore tween;
    public float start;
}

/// <summary>
/// The pooled body of a tween or sequence. Handles (<see cref="Tween"/>, <see cref="Sequence"/>) carry
/// the version they were issued with, so a handle kept after its tween ended can never reach the next
/// tween that reuses this body.
/// </summary>
internal sealed class TweenCore
{
    public int version = 1;
    public bool isSequence;
    public bool alive;
    public bool pooled;
    public bool playing;
    public bool started;
    public bool completed;
    public bool locked;
    public int bornTick;
    public float duration;
    public float position;
    public object? target;
    public TweenCore? parent;
    public Action? onComplete;
    public Action? onKill;

    // property tween
    public ITweenable? element;
    public TweenChannel channel;
    public Func<float>? getter;
    public Action<float>? setter;
    public float from;
    public float to;

    // sequence
    public readonly List<SequenceItem> items = new List<SequenceItem>();
    public float lastItemStart;

    public bool IsIssued(int handleVersion) => alive && version == handleVersion;

    public bool TargetGone => element is { isTweenTargetAlive: false };

    /// <summary>Puts every value where it stands at time <paramref name="time"/> and fires the completions reached.</summary>
    public void Goto(float time)
    {
        if (time > duration)
        {
            time = duration;
        }

        if (time < 0f)
        {
            time = 0f;
        }

        position = time;
        if (isSequence)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (time >= item.start || item.tween.started)
                {
                    item.tween.Goto(time - item.start);
                }
            }
        }
        else
        {
            Apply(time);
        }

        if (!started)
        {
            started = true;
        }

        if (time >= duration && !completed)
        {
            completed = true;
            Tweens.Invoke(onComplete);
        }
    }

    /// <summary>Back to time 0: values return to where they started, completions may fire again.</summary>
    public void Rewind()
    {
        if (isSequence)
        {
            for (var i = items.Count - 1; i >= 0; i--)
            {
                items[i].tween.Rewind();
            }
        }
        else if (started && !TargetGone)
        {
            Write(from);
        }

        position = 0f;
        completed = false;
        started = false;
    }

    public bool Targets(object candidate) => ReferenceEquals(target, candidate);

    public void Reset()
    {
        version++;
        isSequence = false;
        alive = false;
        playing = false;
        started = false;
        completed = false;
        locked = false;
        duration = 0f;
        position = 0f;
        target = null;
        parent = null;
        onComplete = null;
        onKill = null;
        element = null;
        getter = null;
        setter = null;
        from = 0f;
        to = 0f;
        items.Clear();
        lastItemStart = 0f;
    }

    private void Apply(float time)
    {
        if (TargetGone)
        {
            return;
        }

        if (!started)
        {
            from = Read();
        }

        var t = duration <= 0f ? 1f : time / duration;
        Write(from + ((to - from) * Ease.Default(t)));
    }

    private float Read() => element != null ? element.GetTweenValue(channel) : getter!();

    private void Write(float value)
    {
        if (element != null)
        {
            element.SetTweenValue(channel, value);
        }
        else
        {
            setter!(value);
        }
    }
}
