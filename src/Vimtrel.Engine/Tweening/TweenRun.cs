namespace Vimtrel.Engine.Tweening;

/// <summary>The tween runner's share of a run, owned by its <see cref="World"/>: the live tweens, the pool, the clock.</summary>
internal sealed class TweenRun
{
    public readonly List<TweenCore> roots = new List<TweenCore>(64);

    public readonly Stack<TweenCore> pool = new Stack<TweenCore>(64);

    public int tick;

    public bool updating;

    public Action<Exception>? callbackFailed;
}
