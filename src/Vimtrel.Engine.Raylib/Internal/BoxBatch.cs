using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Vimtrel.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;

namespace Vimtrel.Engine.Raylib.Internal;

/// <summary>
/// Every box of a frame in one vertex buffer and one draw call. A location of a thousand carriers is
/// several thousand boxes; fed to rlgl vertex by vertex they cost a native call per vertex, and a software
/// GL spends most of the frame transforming vertices of faces that turn away or lie outside the view.
/// Here the corners are transformed and shaded in managed code, boxes outside the view and faces turned
/// away are left out (what the GL's culling would have dropped anyway), and the rest is written into the
/// mesh's own buffers, uploaded once and drawn at once, filled by the flat shader (boxes carry no
/// picture). Faces are shaded and wound as <see cref="ScenePainter"/> does, and boxes keep their order,
/// so the picture is the same.
/// </summary>
internal sealed unsafe class BoxBatch(FlatShader flatShader) : IDisposable
{
    private const int VerticesPerBox = 36;
    private const int FirstCapacity = 256;

    private Mesh mesh;
    private Material material;
    private bool uploaded;
    private int capacity;
    private int vertexCount;
    private BoxView view;

    /// <summary>Starts a frame's boxes as <paramref name="camera"/> sees them; nothing is drawn until <see cref="Flush"/>.</summary>
    public void Begin(Camera camera)
    {
        vertexCount = 0;
        view = new BoxView(camera);
    }

    public void Add(in Matrix4x4 localToWorld, Vector3 center, Vector3 size, RlColor color, bool shaded)
    {
        if (!view.MaySee(localToWorld, center, size))
        {
            return;
        }

        if (vertexCount + VerticesPerBox > capacity * VerticesPerBox)
        {
            Grow();
        }

        Span<Vector3> corners = stackalloc Vector3[8];
        ScenePainter.Corners(localToWorld, center, size, corners);
        var vertex = (Vector3*)mesh.Vertices + vertexCount;
        var colors = (RlColor*)mesh.Colors + vertexCount;
        var faces = ScenePainter.FaceCorners;
        for (var f = 0; f < 6; f++)
        {
            var a = corners[faces[f * 4]];
            var b = corners[faces[(f * 4) + 1]];
            var c = corners[faces[(f * 4) + 2]];
            var d = corners[faces[(f * 4) + 3]];
            var normal = ScenePainter.Normal(a, b, c, d);
            if (!view.Faces(normal, a))
            {
                continue;
            }

            var faceColor = shaded ? ScenePainter.Shade(color, normal) : color;
            // The two triangles ScenePainter emits, z mirrored into raylib's space.
            vertex[0] = ScenePainter.ToRaylib(a);
            vertex[1] = ScenePainter.ToRaylib(c);
            vertex[2] = ScenePainter.ToRaylib(b);
            vertex[3] = ScenePainter.ToRaylib(a);
            vertex[4] = ScenePainter.ToRaylib(d);
            vertex[5] = ScenePainter.ToRaylib(c);
            for (var i = 0; i < 6; i++)
            {
                colors[i] = faceColor;
            }

            vertex += 6;
            colors += 6;
            vertexCount += 6;
        }
    }

    /// <summary>Draws the boxes added since <see cref="Begin"/>; call inside the 3D mode, before other geometry.</summary>
    public void Flush()
    {
        if (vertexCount == 0)
        {
            return;
        }

        var vertices = vertexCount;
        UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertices * sizeof(Vector3), 0);
        UpdateMeshBuffer(mesh, 3, mesh.Colors, vertices * sizeof(RlColor), 0);
        // Whatever rlgl still holds was meant to lie under the boxes.
        Rlgl.DrawRenderBatchActive();
        var used = mesh;
        used.VertexCount = vertices;
        used.TriangleCount = vertices / 3;
        DrawMesh(used, material, Matrix4x4.Identity);
        vertexCount = 0;
    }

    private void Grow()
    {
        var next = capacity == 0 ? FirstCapacity : capacity * 2;
        var old = mesh;
        var oldCount = vertexCount;
        var fresh = new Mesh(next * VerticesPerBox, next * 12);
        fresh.AllocVertices();
        fresh.AllocColors();
        if (oldCount > 0)
        {
            Buffer.MemoryCopy(old.Vertices, fresh.Vertices, (long)next * VerticesPerBox * sizeof(Vector3), (long)oldCount * sizeof(Vector3));
            Buffer.MemoryCopy(old.Colors, fresh.Colors, (long)next * VerticesPerBox * sizeof(RlColor), (long)oldCount * sizeof(RlColor));
        }
        if (uploaded)
        {
            UnloadMesh(old);
        }
        else
        {
            material = LoadMaterialDefault();
            if (flatShader.TryGet(out var flat))
            {
                material.Shader = flat;
            }
        }

        UploadMesh(ref fresh, true);
        mesh = fresh;
        uploaded = true;
        capacity = next;
    }

    public void Dispose()
    {
        if (!uploaded)
        {
            return;
        }

        UnloadMesh(mesh);
        // UnloadMaterial would unload a shader of its own; the flat one belongs to its holder.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        UnloadMaterial(material);
        uploaded = false;
        capacity = 0;
    }
}

/// <summary>
/// What a camera can see of a box: whether its bounding sphere reaches into the view, and whether a face
/// turns towards the eye. Both tests are conservative, so nothing the GL would draw is left out.
/// </summary>
internal readonly struct BoxView
{
    // Slack on the side planes, so rounding and a window a little wider than the camera thinks never cut a box.
    private const float Slack = 1.05f;

    private readonly Vector3 eye;
    private readonly Vector3 forward;
    private readonly Vector3 right;
    private readonly Vector3 up;
    private readonly float tanHalfHeight;
    private readonly float tanHalfWidth;
    private readonly bool orthographic;

    public BoxView(Camera camera)
    {
        var t = camera.transform;
        eye = t.position;
        forward = t.forward;
        right = t.right;
        up = t.up;
        orthographic = camera.orthographic;
        tanHalfHeight = MathF.Tan(camera.fieldOfView * 0.5f * (MathF.PI / 180f)) * Slack;
        tanHalfWidth = tanHalfHeight * MathF.Max(camera.aspect, 1f / 4f);
    }

    public bool MaySee(in Matrix4x4 localToWorld, Vector3 center, Vector3 size)
    {
        if (orthographic)
        {
            return true;
        }

        var c = Vector3.Transform(center, localToWorld);
        var scale = MathF.Max(MathF.Max(Axis(localToWorld.M11, localToWorld.M12, localToWorld.M13),
            Axis(localToWorld.M21, localToWorld.M22, localToWorld.M23)), Axis(localToWorld.M31, localToWorld.M32, localToWorld.M33));
        var radius = size.Length() * 0.5f * scale;
        var d = c - eye;
        var z = Vector3.Dot(d, forward);
        if (z < -radius)
        {
            return false;
        }

        return Inside(Vector3.Dot(d, right), z, tanHalfWidth, radius) && Inside(Vector3.Dot(d, up), z, tanHalfHeight, radius);
    }

    /// <summary>True when the face through <paramref name="point"/> with outward <paramref name="normal"/> turns towards the eye.</summary>
    public bool Faces(Vector3 normal, Vector3 point) =>
        orthographic ? Vector3.Dot(normal, forward) < 0f : Vector3.Dot(normal, eye - point) > 0f;

    private static float Axis(float x, float y, float z) => MathF.Sqrt((x * x) + (y * y) + (z * z));

    // The sphere lies within the radius of the slab between the two side planes through the eye.
    private static bool Inside(float offset, float z, float tanHalf, float radius)
    {
        var norm = MathF.Sqrt(1f + (tanHalf * tanHalf));
        return (offset - (z * tanHalf)) / norm <= radius && (-offset - (z * tanHalf)) / norm <= radius;
    }
}
