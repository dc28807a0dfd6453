using System.Numerics;

namespace Vimtrel.Engine.Ui;

/// <summary>An axis-aligned rectangle: x, y is the lower-left corner (y up).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;

    public float yMin => y;

    public float xMax => x + width;

    public float yMax => y + height;

    public Vector2 min => new Vector2(x, y);

    public Vector2 max => new Vector2(xMax, yMax);

    public Vector2 size => new Vector2(width, height);

    public Vector2 center => new Vector2(x + (width * 0.5f), y + (height * 0.5f));

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Edges count as inside, so neighbouring rectangles share their border points.</summary>
    public bool Contains(Vector2 point) => point.X >= x && point.X <= xMax && point.Y >= y && point.Y <= yMax;

    public bool Overlaps(Rect other) => other.xMax > x && other.x < xMax && other.yMax > y && other.y < yMax;

    /// <summary>The common part; an empty rectangle at the nearest corner when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        float x0 = Math.Max(x, other.x), y0 = Math.Max(y, other.y);
        float x1 = Math.Max(x0, Math.Min(xMax, other.xMax)), y1 = Math.Max(y0, Math.Min(yMax, other.yMax));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public Rect Scaled(float factor) => new Rect(x * factor, y * factor, width * factor, height * factor);
}
