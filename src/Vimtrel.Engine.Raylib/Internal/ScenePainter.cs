using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// Draws world-space primitives. The engine's world is left-handed (z forward) and raylib's is
/// right-handed, so every point is mirrored in z on its way out, which turns the winding around:
/// box faces are emitted clockwise in engine space so that raylib culls the hidden ones, and flat quads
/// are emitted both ways round so that they show from either side. Faces are shaded by their normal against a fixed light so that boxes
/// read as solid without a lighting pass.
/// </summary>
internal static class ScenePainter
{
    // Light from above, a little from the right and behind the usual viewer.
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.35f, 1f, -0.55f));
    private const float Ambient = 0.55f;
    private const float Diffuse = 0.45f;

    // The corners of a unit cube and its faces as corner indices, ordered so that the diagonals' cross points out.
    private static readonly Vector3[] UnitCorners =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    private static readonly int[] Faces =
    [
        0, 3, 2, 1, // back (-z)
        4, 5, 6, 7, // front (+z)
        0, 4, 7, 3, // left (-x)
        1, 2, 6, 5, // right (+x)
        3, 7, 6, 2, // top (+y)
        0, 1, 5, 4, // bottom (-y)
    ];

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>, both in the object's local space.</summary>
    public static void Box(in Matrix4x4 localToWorld, Vector3 center, Vector3 size, RlColor color) =>
        Box(localToWorld, center, size, color, shaded: true);

    /// <summary>A box in one flat colour (markers, highlights).</summary>
    public static void FlatBox(in Matrix4x4 localToWorld, Vector3 center, Vector3 size, RlColor color) =>
        Box(localToWorld, center, size, color, shaded: false);

    /// <summary>The four corner indices of each face, face after face, ordered so that the diagonals' cross points out.</summary>
    public static ReadOnlySpan<int> FaceCorners => Faces;

    /// <summary>The eight world corners of a box, in the order <see cref="FaceCorners"/> refers to.</summary>
    public static void Corners(in Matrix4x4 localToWorld, Vector3 center, Vector3 size, Span<Vector3> corners)
    {
        for (var i = 0; i < 8; i++)
        {
            corners[i] = Vector3.Transform(center + (UnitCorners[i] * size), localToWorld);
        }
    }

    private static void Box(in Matrix4x4 localToWorld, Vector3 center, Vector3 size, RlColor color, bool shaded)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        Corners(localToWorld, center, size, corners);
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin(DrawMode.Triangles);
        for (var f = 0; f < 6; f++)
        {
            var a = corners[Faces[f * 4]];
            var b = corners[Faces[(f * 4) + 1]];
            var c = corners[Faces[(f * 4) + 2]];
            var d = corners[Faces[(f * 4) + 3]];
            var faceColor = shaded ? Shade(color, Normal(a, b, c, d)) : color;
            Rlgl.Color4ub(faceColor.R, faceColor.G, faceColor.B, faceColor.A);
            Triangle(a, c, b);
            Triangle(a, d, c);
        }
        Rlgl.End();
    }

    /// <summary>
    /// A flat quad through four world points, unlit; one-sided, it shows from the side where a, b, c, d
    /// appear counter-clockwise.
    /// </summary>
    public static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RlColor color, bool doubleSided)
    {
        Rlgl.CheckRenderBatchLimit(12);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Triangle(a, b, c);
        Triangle(a, c, d);
        if (doubleSided)
        {
            Triangle(a, c, b);
            Triangle(a, d, c);
        }
        Rlgl.End();
    }

    /// <summary>A quad showing <paramref name="texture"/>; uv (0,0) at <paramref name="a"/>, (1,0) at b, (1,1) at c, (0,1) at d.</summary>
    public static void TexturedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Texture2D texture, RlColor tint, bool doubleSided) =>
        TexturedQuad(a, b, c, d, texture, tint, doubleSided, Vector2.Zero, Vector2.One);

    /// <summary>A quad whose uv runs from <paramref name="low"/> at a to <paramref name="high"/> at c; textures repeat beyond 0..1.</summary>
    public static void TexturedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Texture2D texture, RlColor tint, bool doubleSided, Vector2 low, Vector2 high)
    {
        // rlgl keeps a texture only for quad batches, and only when it is set before Begin.
        Rlgl.CheckRenderBatchLimit(8);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Textured(a, low.X, low.Y);
        Textured(b, high.X, low.Y);
        Textured(c, high.X, high.Y);
        Textured(d, low.X, high.Y);
        if (doubleSided)
        {
            Textured(a, low.X, low.Y);
            Textured(d, low.X, high.Y);
            Textured(c, high.X, high.Y);
            Textured(b, high.X, low.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A segment <paramref name="width"/> metres wide, turned to face the viewer; a hairline when too thin to show.</summary>
    public static void Ribbon(Vector3 from, Vector3 to, float width, Vector3 viewer, RlColor color)
    {
        var along = to - from;
        var side = Vector3.Cross(along, viewer - from);
        if (width <= 0 || side.LengthSquared() < 1e-12f)
        {
            Line(from, to, color);
            return;
        }
        side = Vector3.Normalize(side) * (width / 2);
        Quad(from - side, to - side, to + side, from + side, color, doubleSided: true);
        // Thin ribbons far away would vanish between pixels; the hairline keeps them visible.
        Line(from, to, color);
    }

    public static void Line(Vector3 from, Vector3 to, RlColor color)
    {
        Rlgl.CheckRenderBatchLimit(2);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(from);
        Vertex(to);
        Rlgl.End();
    }

    /// <summary>A square of <paramref name="size"/> metres facing the camera, for particles and feature points.</summary>
    public static void Billboard(Vector3 center, float size, Vector3 cameraRight, Vector3 cameraUp, RlColor color)
    {
        var r = cameraRight * (size / 2);
        var u = cameraUp * (size / 2);
        Quad(center - r - u, center + r - u, center + r + u, center - r + u, color, doubleSided: true);
    }

    /// <summary>The engine's point as raylib's: z mirrored.</summary>
    public static Vector3 ToRaylib(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static Vector3 Normal(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // The cross of the diagonals stays sound for slightly bent quads; with the face order above it points outwards.
        var n = Vector3.Cross(c - a, d - b);
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    public static RlColor Shade(RlColor color, Vector3 normal)
    {
        var facing = Vector3.Dot(normal, Light);
        var k = Ambient + (Diffuse * MathF.Max(0, facing));
        return new RlColor((byte)(color.R * k), (byte)(color.G * k), (byte)(color.B * k), color.A);
    }

    private static void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Vertex(a);
        Vertex(b);
        Vertex(c);
    }

    private static void Vertex(Vector3 world) => Rlgl.Vertex3f(world.X, world.Y, -world.Z);

    private static void Textured(Vector3 world, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Vertex(world);
    }
}
