using Vimtrel.Engine.Tweening;

namespace Vimtrel.Engine.Ui;

/// <summary>
/// A drawn UI element (an image or a text). It needs a <see cref="RectTransform"/> on its object and
/// a canvas among its ancestors; one graphic per object.
/// </summary>
public abstract class Graphic : Behaviour, ITweenable
{
    // Layout results and caches belong to this instance; a template's copy starts without them.
    [NonSerialized]
    private RectTransform? rectTransformCache;
    [NonSerialized]
    private int placedPass;
    [NonSerialized]
    private Canvas? placedCanvas;

    // Only the engine's own kinds of graphic are drawn; others cannot be made.
    private protected Graphic()
    {
    }

    public Color color { get; set; } = Color.white;

    /// <summary>Shortcut for the alpha of <see cref="color"/>.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Whether pointer raycasts find this element.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform? rectTransform => rectTransformCache ??= sceneObject.GetBehaviour<RectTransform>();

    /// <summary>The canvas that drew this element in its last layout; none when it was not laid out then.</summary>
    public Canvas? canvas => placedCanvas is { } c && c.lastPass == placedPass ? c : null;

    /// <summary>Position in the canvas's drawing order; higher is on top.</summary>
    [field: NonSerialized]
    public int depth { get; private set; }

    /// <summary>Whether a mask clips this element; <see cref="clipRect"/> is then the visible area in canvas units.</summary>
    [field: NonSerialized]
    public bool isClipped { get; private set; }

    [field: NonSerialized]
    public Rect clipRect { get; private set; }

    /// <summary>The clip area in screen pixels (screen canvases), for the backend's scissor.</summary>
    public Rect screenClipRect => canvas?.ToScreen(clipRect) ?? default;

    /// <summary>
    /// Drawn where someone could see it: active in the hierarchy, enabled, laid out by an enabled canvas,
    /// not fully transparent, and overlapping its canvas and its clip area.
    /// </summary>
    public bool isVisible
    {
        get
        {
            if (isDestroyed || !enabled || !sceneObject.activeInHierarchy || color.a <= 0f || canvas is not { isActiveAndEnabled: true } c || rectTransform is not { } rt)
            {
                return false;
            }

            var r = rt.rect;
            if (r.width <= 0f || r.height <= 0f || !r.Overlaps(c.rect))
            {
                return false;
            }

            return !isClipped || r.Overlaps(clipRect);
        }
    }

    bool ITweenable.isTweenTargetAlive => !isDestroyed;

    float ITweenable.GetTweenValue(TweenChannel channel) => GetTweenValue(channel);

    void ITweenable.SetTweenValue(TweenChannel channel, float value) => SetTweenValue(channel, value);

    protected override void OnEnable() => CanvasLayout.Invalidate(this);

    protected override void OnDisable() => CanvasLayout.Invalidate(this);

    internal void Placed(Canvas owner, int drawIndex, Rect clip, bool clipped, int pass)
    {
        placedCanvas = owner;
        placedPass = pass;
        depth = drawIndex;
        clipRect = clip;
        isClipped = clipped;
    }

    /// <summary>Whether a canvas point hits this element (inside its rectangle and its clip area).</summary>
    internal bool Hits(System.Numerics.Vector2 canvasPoint)
    {
        if (rectTransform is not { } rt || !rt.rect.Contains(canvasPoint))
        {
            return false;
        }

        return !isClipped || clipRect.Contains(canvasPoint);
    }

    internal virtual float GetTweenValue(TweenChannel channel) => channel == TweenChannel.Alpha ? alpha : 0f;

    internal virtual void SetTweenValue(TweenChannel channel, float value)
    {
        if (channel == TweenChannel.Alpha)
        {
            alpha = value;
        }
    }
}
