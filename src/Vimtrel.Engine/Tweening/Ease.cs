namespace Vimtrel.Engine.Tweening;

/// <summary>The one easing every tween uses.</summary>
public static class Ease
{
    /// <summary>Quadratic ease-out: quick start, gentle arrival; 0 at 0 and 1 at 1.</summary>
    public static float Default(float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        var u = 1f - t;
        return 1f - (u * u);
    }
}
