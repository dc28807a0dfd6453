using System.Numerics;

namespace Vimtrel.Engine.Rendering;

/// <summary>Something the backend draws for an object; drawn while <see cref="Behaviour.isActiveAndEnabled"/>.</summary>
public abstract class Renderer : Behaviour
{
    public Color color = Color.white;

    private protected Renderer()
    {
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in local space, its faces shaded by their normals when <see cref="shaded"/>.</summary>
public sealed class BoxRenderer : Renderer
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public bool shaded = true;

    internal override void OnRegister(World world) => world.renderables.boxList.Add(this);

    internal override void OnUnregister(World world) => world.renderables.boxList.Remove(this);
}

/// <summary>
/// A flat rectangle of <see cref="size"/> (along local X and Z) in the local XZ plane, facing local up,
/// centred on <see cref="center"/>; coloured, with <see cref="picture"/> when set (its bottom row at local -Z).
/// The picture spans the plane once, or repeats <see cref="pictureTiling"/> times along each side,
/// starting <see cref="pictureOffset"/> pictures into the repeat at the plane's lower-left corner.
/// </summary>
public sealed class PlaneRenderer : Renderer
{
    public Vector3 center;
    public Vector2 size = Vector2.One;
    public Picture? picture;
    public bool doubleSided = true;
    public Vector2 pictureTiling = Vector2.One;
    public Vector2 pictureOffset;

    /// <summary>The picture coordinates at the lower-left and upper-right corners.</summary>
    internal (Vector2 low, Vector2 high) pictureArea => (pictureOffset, pictureOffset + pictureTiling);

    internal override void OnRegister(World world) => world.renderables.planeList.Add(this);

    internal override void OnUnregister(World world) => world.renderables.planeList.Remove(this);
}

/// <summary>
/// A flat rectangle of <see cref="size"/> (along local X and Y) in the local XY plane, facing local back
/// (towards a viewer looking along +Z), with <see cref="picture"/> when set (its bottom row at local -Y).
/// </summary>
public sealed class QuadRenderer : Renderer
{
    public Vector3 center;
    public Vector2 size = Vector2.One;
    public Picture? picture;
    public bool doubleSided;

    internal override void OnRegister(World world) => world.renderables.quadList.Add(this);

    internal override void OnUnregister(World world) => world.renderables.quadList.Remove(this);
}

/// <summary>A polyline of <see cref="width"/> through its points, in world space or the object's local space.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = [];
    private int count;

    public float width = 0.01f;
    public bool loop;
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > points.Length)
            {
                Array.Resize(ref points, value);
            }

            count = value;
        }
    }

    public ReadOnlySpan<Vector3> positions => points.AsSpan(0, count);

    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        return points[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        points[index] = position;
    }

    public void SetPositions(ReadOnlySpan<Vector3> newPositions)
    {
        positionCount = newPositions.Length;
        newPositions.CopyTo(points);
    }

    internal override void OnRegister(World world) => world.renderables.lineList.Add(this);

    internal override void OnUnregister(World world) => world.renderables.lineList.Remove(this);
}

/// <summary>
/// What the backend draws, in registration order: every behaviour of these kinds that has woken up and
/// is not destroyed. Check <see cref="Behaviour.isActiveAndEnabled"/> (and a particle system's
/// renderer) before drawing. Walking the spans allocates nothing.
/// </summary>
public sealed class Renderables
{
    internal Renderables()
    {
    }

    public ReadOnlySpan<Camera> cameras => cameraList.members;

    public ReadOnlySpan<BoxRenderer> boxes => boxList.members;

    public ReadOnlySpan<PlaneRenderer> planes => planeList.members;

    public ReadOnlySpan<QuadRenderer> quads => quadList.members;

    public ReadOnlySpan<LineRenderer> lines => lineList.members;

    public ReadOnlySpan<ParticleSystem> particleSystems => particleList.members;

    internal Registry<Camera> cameraList { get; } = new Registry<Camera>();

    internal Registry<BoxRenderer> boxList { get; } = new Registry<BoxRenderer>();

    internal Registry<PlaneRenderer> planeList { get; } = new Registry<PlaneRenderer>();

    internal Registry<QuadRenderer> quadList { get; } = new Registry<QuadRenderer>();

    internal Registry<LineRenderer> lineList { get; } = new Registry<LineRenderer>();

    internal Registry<ParticleSystem> particleList { get; } = new Registry<ParticleSystem>();
}
