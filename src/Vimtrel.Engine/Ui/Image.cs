using Vimtrel.Engine.Tweening;

namespace Vimtrel.Engine.Ui;

public enum ImageType
{
    Simple = 0,

    /// <summary>Only the part given by <see cref="Image.fillAmount"/> is drawn.</summary>
    Filled = 1,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,

    /// <summary>A pie around the centre, starting at the top.</summary>
    Radial360 = 2,
}

/// <summary>A picture (or a plain rectangle without one) tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    public Sprite? sprite { get; set; }

    public ImageType type { get; set; }

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Drawn part of a filled image, 0..1.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    public bool fillClockwise { get; set; } = true;

    /// <summary>A filled image that sweeps a full circle, as countdown rings do.</summary>
    public bool isRadial360 => type == ImageType.Filled && fillMethod == FillMethod.Radial360;

    internal override float GetTweenValue(TweenChannel channel) => channel == TweenChannel.FillAmount ? fillAmount : base.GetTweenValue(channel);

    internal override void SetTweenValue(TweenChannel channel, float value)
    {
        if (channel == TweenChannel.FillAmount)
        {
            fillAmount = value;
        }
        else
        {
            base.SetTweenValue(channel, value);
        }
    }
}

/// <summary>A picture for images. <see cref="source"/> is whatever the backend draws from (a texture, a file).</summary>
public sealed class Sprite
{
    public Sprite(string name, object? source = null, int width = 0, int height = 0)
    {
        this.name = name;
        this.source = source;
        this.width = width;
        this.height = height;
    }

    public string name { get; }

    public object? source { get; }

    public int width { get; }

    public int height { get; }
}
