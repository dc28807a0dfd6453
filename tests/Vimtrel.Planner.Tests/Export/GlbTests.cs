/*
 * Writes a project with the "glb" exporter and checks the file through two independent readers,
 * SharpGLTF in process and the assimp command line tool. ExportSeamTests supplies the project and
 * ExportRun writes layout.glb into ProjectRun.Folder. Figures then computes the expected stacks
 * and sizes from the same locations. Both tests compare node counts and outer bounds with those
 * figures, so a change of the layout shows up in both.
 */
using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Reports;
using Vimtrel.Planner.Tests.Projects;
using Vimtrel.Planner.Tests.Reports;

namespace Vimtrel.Planner.Tests.Export;

/// <summary>The glb layout read back by SharpGLTF and by assimp: a node per object, metres, +Y up, forward along -Z.</summary>
public sealed class GlbTests
{
    /// <summary>
    /// Gives the box around every vertex in world space; a model without meshes would return the
    /// inverted start values.
    /// </summary>
    private static (Vector3 min, Vector3 max) Bounds(ModelRoot model)
    {
        // The box starts inside out, so the first vertex sets both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var node in model.LogicalNodes)
        {
            if (node.Mesh is null)
            {
                continue;
            }
            foreach (var primitive in node.Mesh.Primitives)
            {
                foreach (var position in primitive.GetVertexAccessor("POSITION").AsVector3Array())
                {
                    // Accessor positions are local to the mesh; without the node's matrix,
                    // placement in the scene would be lost.
                    var world = Vector3.Transform(position, node.WorldMatrix);
                    min = Vector3.Min(min, world);
                    max = Vector3.Max(max, world);
                }
            }
        }
        return (min, max);
    }

    private static LocationFigures Figures(LocationJson location) =>
        LocationFigures.Of(location, CatalogSizes.Of(location.PlacedObject), CultureInfo.InvariantCulture);

    public static TheoryData<bool> OneLocation => new() { true, false };

    [Theory]
    [MemberData(nameof(OneLocation))]
    public void The_layout_reads_back_with_a_node_per_object_and_the_bounds_of_floor_and_stacks(bool oneLocation)
    {
        using var run = ExportSeamTests.RunWithProject(out var project);
        var second = ExportSeamTests.StackedLocation("B-02");
        // Width and depth differ from the first location's, so mixing up the two changes the
        // bounds.
        second.LocationWidth = 3.0m;
        second.LocationHeight = 2.5m;
        project.Locations!.Add(second);
        var path = Path.Combine(ProjectRun.Folder, "layout.glb");

        ExportRun.ToFile(Exporters.Find("glb")!, ExportSubject.Of(project, oneLocation ? project.Locations[0] : null), path);
        var model = ModelRoot.Load(path);

        var locations = oneLocation ? [project.Locations[0]] : project.Locations;
        var objects = locations.Sum(l => Figures(l).stacks.Sum(s => s.layers));
        // The literal pins 18 objects per location, so the computed count cannot drift along with
        // the exporter.
        Assert.Equal(oneLocation ? 18 : 36, objects);
        // Per location: its node, the floor, the marker and its arrow, then the objects.
        Assert.Equal((locations.Count * 4) + objects, model.LogicalNodes.Count);
        Assert.Equal(locations.Select(l => "Location " + l.Location_ID), model.DefaultScene.VisualChildren.Select(n => n.Name));
        var first = model.DefaultScene.VisualChildren.First();
        // Children 0 to 2 are floor, marker and arrow, so index 3 is the first object.
        Assert.Equal(project.Locations[0].PlacedObject + " #1", first.VisualChildren.ElementAt(3).Name);

        var (min, max) = Bounds(model);
        var figures = locations.Select(Figures).ToList();
        // Forward is -Z, so the near left corner of the floor has the largest Z, not the smallest.
        Assert.Equal(Vector3.Zero, new Vector3(min.X, min.Y, max.Z));
        Assert.Equal(-figures.Max(f => f.size.Y), min.Z, 4);
        Assert.Equal(figures.Max(f => f.stackHeight), max.Y, 4);
        // Locations stand side by side along X: 2 m, a gap of 1 m, then 3 m make 6 m.
        Assert.Equal(oneLocation ? 2.0f : 2.0f + 1.0f + 3.0f, max.X, 4);
    }

    [NeedsToolFact("assimp")]
    public void Assimp_reads_the_layout_with_its_nodes_meshes_and_bounds()
    {
        using var run = ExportSeamTests.RunWithProject(out var project);
        var path = Path.Combine(ProjectRun.Folder, "layout.glb");
        ExportRun.ToFile(Exporters.Find("glb")!, ExportSubject.Of(project), path);
        var figures = Figures(project.Locations![0]);

        var code = OutsideReaders.Run(NeedsToolFactAttribute.Find("assimp")!, ["info", path], out var output, out var error);

        Assert.True(code == 0, error);
        var nodes = 4 + figures.stacks.Sum(s => s.layers);
        Assert.Matches(@"(?m)^Nodes:\s+" + nodes.ToString(CultureInfo.InvariantCulture) + @"\s*$", output);
        // The 18 objects make 22 nodes but only five meshes, so objects must share their meshes.
        Assert.Matches(@"(?m)^Meshes:\s+5\s*$", output);
        Assert.Contains("Minimum point      (0.000000 0.000000 -1.200000)", output, StringComparison.Ordinal);
        Assert.Contains("Maximum point      (2.000000 " + figures.stackHeight.ToString("0.000000", CultureInfo.InvariantCulture) + " 0.000000)", output, StringComparison.Ordinal);
    }
}
