namespace Vimtrel.Engine.Rendering;

public enum PictureFormat
{
    /// <summary>Red, green, blue, 8 bits each; alpha is dropped when encoding.</summary>
    Rgb24 = 0,

    /// <summary>Red, green, blue, alpha, 8 bits each.</summary>
    Rgba32 = 1,
}

/// <summary>
/// A picture in memory: <see cref="width"/> × <see cref="height"/> pixels, row 0 at the bottom (the
/// screen convention). Pixels are always kept as RGBA; the format says what an encoder writes.
/// </summary>
public sealed class Picture
{
    private readonly Color32[] pixels;

    public Picture(int width, int height, PictureFormat format = PictureFormat.Rgba32)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.format = format;
        pixels = new Color32[width * height];
    }

    public int width { get; }

    public int height { get; }

    public PictureFormat format { get; }

    /// <summary>A tile: drawn repeated beyond its edges, whose opposite sides join (a floor's metre of concrete).</summary>
    public bool tiled { get; set; }

    /// <summary>Bumped by <see cref="Apply"/>, so a backend knows to upload the pixels again.</summary>
    public int version { get; private set; }

    /// <summary>Rows bottom to top, each left to right.</summary>
    public Span<Color32> pixelData => pixels;

    public Color32 GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 color) => pixels[Index(x, y)] = color;

    public void Fill(Color32 color) => Array.Fill(pixels, color);

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => version++;

    /// <summary>
    /// Copies the block of <paramref name="blockWidth"/> × <paramref name="blockHeight"/> pixels whose lower-left
    /// corner is (<paramref name="sourceX"/>, <paramref name="sourceY"/>) in <paramref name="source"/> to
    /// (<paramref name="destinationX"/>, <paramref name="destinationY"/>) here.
    /// </summary>
    public void ReadPixels(RenderTexture source, int sourceX, int sourceY, int blockWidth, int blockHeight, int destinationX = 0, int destinationY = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (sourceX < 0 || sourceY < 0 || blockWidth < 0 || blockHeight < 0
            || sourceX + blockWidth > source.width || sourceY + blockHeight > source.height
            || destinationX < 0 || destinationY < 0 || destinationX + blockWidth > width || destinationY + blockHeight > height)
        {
            throw new ArgumentOutOfRangeException(nameof(source), "The block does not fit the render texture or the picture.");
        }

        ReadOnlySpan<Color32> from = source.pixelData;
        for (var row = 0; row < blockHeight; row++)
        {
            from.Slice(((sourceY + row) * source.width) + sourceX, blockWidth)
                .CopyTo(pixels.AsSpan(((destinationY + row) * width) + destinationX, blockWidth));
        }
    }

    /// <summary>The picture as a PNG file, encoded by the current world's encoder.</summary>
    public byte[] EncodeToPng() => World.current.pngEncoder.Encode(this);

    private int Index(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, height);
        return (y * width) + x;
    }
}

/// <summary>A target a camera renders into; the backend fills <see cref="pixelData"/> (row 0 at the bottom).</summary>
public sealed class RenderTexture
{
    private readonly Color32[] pixels;

    public RenderTexture(int width, int height, int depthBits = 24)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegative(depthBits);
        this.width = width;
        this.height = height;
        this.depthBits = depthBits;
        pixels = new Color32[width * height];
    }

    public int width { get; }

    public int height { get; }

    public int depthBits { get; }

    /// <summary>True after <see cref="Release"/>; a released texture cannot be rendered into.</summary>
    public bool isReleased { get; private set; }

    public Span<Color32> pixelData => pixels;

    /// <summary>Lets the backend free what it holds for this texture.</summary>
    public void Release() => isReleased = true;
}

/// <summary>Encodes pictures as PNG files.</summary>
public interface IPngEncoder
{
    byte[] Encode(Picture picture);

    /// <summary>Encodes into <paramref name="output"/>; an encoder that can stop part way does so once <paramref name="stop"/> is cancelled.</summary>
    void Encode(Picture picture, Stream output, CancellationToken stop) => output.Write(Encode(picture));
}

/// <summary>Renders a camera's view into a render texture; the backend implements it.</summary>
public interface ICameraRenderer
{
    void Render(Camera camera, RenderTexture target);
}
