using Vimtrel.Engine.Ui;

namespace Vimtrel.Engine.Tweening;

/// <summary>Tweens of UI values. Their target is the element, so "the tweens of this target" find them.</summary>
public static class UiTweens
{
    /// <summary>Alpha of an image or a text, from its value when the tween starts to <paramref name="endAlpha"/>.</summary>
    public static Tween Fade(this Graphic graphic, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.Property(graphic, graphic, TweenChannel.Alpha, endAlpha, duration);
    }

    /// <summary>Fill amount of an image, from its value when the tween starts to <paramref name="endAmount"/>.</summary>
    public static Tween FillTo(this Image image, float endAmount, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.Property(image, image, TweenChannel.FillAmount, endAmount, duration);
    }
}
