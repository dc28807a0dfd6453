using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Placement;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Reports;

namespace Vimtrel.Planner.Export;

/// <summary>
/// The placed layout of a location, or of every location of a project side by side, as binary glTF: a node per
/// location holding its floor rectangle, the marker with its arrow, and one node per object named by its model
/// and index, as a box of the object's size. Metres, +Y up, right-handed as glTF has it: x across, and the
/// location's forward direction along -Z (the world's left-handed z mirrored, as the window draws it).
/// </summary>
internal sealed class GlbExporter : IExporter
{
    // Printed marker side, in metres; the floor's visuals lie this little above it so viewers do not flicker.
    private const float MarkerSide = 0.20f;
    private const float Lift = 0.002f;

    public ExportFormat format { get; } = new("glb", "3D layout", ".glb", ExportScope.Project | ExportScope.Location, "Export glTF");

    public string FileName(ExportSubject subject) => "Layout-" + (subject ?? throw new ArgumentNullException(nameof(subject))).FileStem() + ".glb";

    public void Write(ExportSubject subject, Stream output)
    {
        ArgumentNullException.ThrowIfNull(subject);
        ArgumentNullException.ThrowIfNull(output);
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(ProjectNames.Label(subject.project));
        var parts = new Parts(model);
        var shown = 0;
        subject.SideBySide(1f, (location, figures, x) => Place(scene, parts, location, figures, x, ref shown));
        model.WriteGLB(output);
    }

    /// <summary>One location with its marker corner at x = <paramref name="x"/>; returns the width it takes, in metres.</summary>
    private static float Place(Scene scene, Parts parts, LocationJson location, LocationFigures figures, float x, ref int shown)
    {
        var id = string.IsNullOrEmpty(location.Location_ID) ? "Location" : location.Location_ID;
        var root = scene.CreateNode("Location " + id);
        if (!figures.measured)
        {
            return 2f;
        }
        var corner = new Vector3(x, 0f, 0f);
        Add(root, "Floor", parts.floor, Matrix4x4.CreateScale(figures.size.X, 1f, figures.size.Y) * Matrix4x4.CreateTranslation(corner));
        var marker = MathF.Min(MarkerSide, MathF.Min(figures.size.X, figures.size.Y));
        Add(root, "Marker", parts.marker, Matrix4x4.CreateScale(marker, 1f, marker) * Matrix4x4.CreateTranslation(corner + new Vector3(0f, Lift, 0f)));
        Add(root, "Marker arrow", parts.arrow, Matrix4x4.CreateScale(marker, 1f, marker) * Matrix4x4.CreateTranslation(corner + new Vector3(0f, Lift, -marker)));

        var size = figures.objectSize;
        var name = location.PlacedObject ?? "Object";
        var pitch = size.Y + LocationFigures.LayerClearance;
        for (var i = 0; i < figures.stacks.Count; i++)
        {
            var stack = figures.stacks[i];
            for (var layer = 0; layer < stack.layers && shown < ARPlaceObjectAutomaticSystem.MostShown; layer++, shown++)
            {
                // Objects i, i + perLayer, i + 2 perLayer … stand on the same spot; the first Fill of them are filled.
                var index = i + (layer * figures.perLayer);
                var at = corner + new Vector3(stack.centre.X, layer * pitch, -stack.centre.Y);
                Add(root, name + " #" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    index < figures.filled ? parts.filled : parts.empty, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at));
            }
        }
        return figures.size.X;
    }

    private static void Add(Node parent, string name, Mesh mesh, Matrix4x4 transform)
    {
        var node = parent.CreateNode(name);
        node.Mesh = mesh;
        node.LocalMatrix = transform;
    }

    /// <summary>The few meshes every node shares: a unit box per material, the unit floor and marker squares, the arrow.</summary>
    private sealed class Parts
    {
        public Parts(ModelRoot model)
        {
            floor = Square(model, "Floor", Material(model, "Floor", new Vector4(0.93f, 0.95f, 0.97f, 1f)));
            marker = Square(model, "Marker", Material(model, "Marker", new Vector4(0f, 0f, 0f, 1f)));
            arrow = Arrow(model, Material(model, "Arrow", new Vector4(0.86f, 0.15f, 0.15f, 1f)));
            filled = Box(model, "Filled", Material(model, "Filled", new Vector4(0.11f, 0.31f, 0.85f, 1f)));
            empty = Box(model, "Empty", Material(model, "Empty", new Vector4(0.58f, 0.74f, 0.98f, 1f)));
        }

        public Mesh floor { get; }

        public Mesh marker { get; }

        public Mesh arrow { get; }

        public Mesh filled { get; }

        public Mesh empty { get; }

        private static Material Material(ModelRoot model, string name, Vector4 colour)
        {
            var material = model.CreateMaterial(name);
            material.InitializePBRMetallicRoughness();
            material.FindChannel("BaseColor")!.Value.Parameters[0].Value = colour;
            material.DoubleSided = true;
            return material;
        }

        // The unit square from the corner (0, 0, 0) across to x = 1 and forward to z = -1.
        private static Mesh Square(ModelRoot model, string name, Material material) =>
            Build(model, name, material, [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, -1f), new(0f, 0f, -1f)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2, 0, 2, 3]);

        // The marker's arrow: a triangle a marker side long ahead of the marker, pointing forward.
        private static Mesh Arrow(ModelRoot model, Material material) =>
            Build(model, "Arrow", material, [new(0.15f, 0f, 0f), new(0.85f, 0f, 0f), new(0.5f, 0f, -1f)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2]);

        // The unit box standing on the floor, centred across and along: each face with its own normal.
        private static Mesh Box(ModelRoot model, string name, Material material)
        {
            var positions = new List<Vector3>(24);
            var normals = new List<Vector3>(24);
            var indices = new List<int>(36);
            foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                // Two axes across the face, so that u × v points out of the box.
                var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
                var v = Vector3.Cross(normal, u);
                var centre = (normal * 0.5f) + new Vector3(0f, 0.5f, 0f);
                var first = positions.Count;
                foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    positions.Add(centre + (u * (a * 0.5f)) + (v * (b * 0.5f)));
                    normals.Add(normal);
                }
                indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
            return Build(model, name, material, [.. positions], [.. normals], [.. indices]);
        }

        private static Mesh Build(ModelRoot model, string name, Material material, Vector3[] positions, Vector3[] normals, int[] indices)
        {
            var mesh = model.CreateMesh(name);
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(model, positions));
            primitive.SetVertexAccessor("NORMAL", Vertices(model, normals));
            var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(accessor);
            primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            primitive.Material = material;
            return mesh;
        }

        private static Accessor Vertices(ModelRoot model, Vector3[] values)
        {
            var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(DimensionType.VEC3));
            accessor.UpdateBounds();
            return accessor;
        }
    }
}
