/*
 * Checks the built-in catalog as data, as drawn shapes and as objects in the physics world. The
 * size table drives two theories, one comparing each model's drawn extent with its stated size and
 * one checking its weights and loads. Another theory builds an entry from each shape at a size of
 * its own, and the remaining tests cover unique names, copies hit by rays and templates that stay
 * hidden. Drawn extents come from RenderedBounds, which measures in the template's own space, and
 * are compared through AssertClose.
 */
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Tests.Placement;

public sealed class CatalogTests : IDisposable
{
    /// <summary>
    /// The scene objects and rays of a test live in this world, so it is created before the test
    /// body and disposed after it.
    /// </summary>
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Columns are the position in the catalog, name, kind, then width (X), height (Y) and depth
    /// (Z) in metres. The position matters: a model inserted in the middle of the catalog shifts
    /// the rows after it and fails them.
    /// </summary>
    public static TheoryData<int, string, VimtrelType, float, float, float> Sizes => new()
    {
        { 0, "Euro pallet", VimtrelType.Container, 0.80f, 0.144f, 1.20f },
        { 1, "Industrial pallet", VimtrelType.Container, 1.00f, 0.144f, 1.20f },
        { 2, "Half pallet", VimtrelType.Container, 0.60f, 0.144f, 0.80f },
        { 3, "Mesh box pallet", VimtrelType.Container, 0.835f, 0.97f, 1.24f },
        { 4, "Small load carrier 600 x 400 x 280", VimtrelType.Container, 0.40f, 0.28f, 0.60f },
        { 5, "Small load carrier 600 x 400 x 147", VimtrelType.Container, 0.40f, 0.147f, 0.60f },
        { 6, "Small load carrier 400 x 300 x 147", VimtrelType.Container, 0.30f, 0.147f, 0.40f },
        { 7, "Small load carrier 300 x 200 x 147", VimtrelType.Container, 0.20f, 0.147f, 0.30f },
        { 8, "Plastic pallet box", VimtrelType.Container, 0.80f, 0.76f, 1.20f },
        { 9, "Pallet rack bay", VimtrelType.Equipment, 2.70f, 3.00f, 1.10f },
        { 10, "Flow rack for small carriers", VimtrelType.Equipment, 1.30f, 1.80f, 1.00f },
        { 11, "Workbench", VimtrelType.Equipment, 1.50f, 0.90f, 0.75f },
        { 12, "Tugger trolley", VimtrelType.Equipment, 0.90f, 0.55f, 1.30f },
        { 13, "Hand pallet truck", VimtrelType.Equipment, 0.54f, 1.22f, 1.55f },
        { 14, "Waste bin 240 l", VimtrelType.Equipment, 0.58f, 1.07f, 0.73f },
        { 15, "Small load carrier 600 x 400 x 213", VimtrelType.Container, 0.40f, 0.213f, 0.60f },
        { 16, "Small load carrier 400 x 300 x 213", VimtrelType.Container, 0.30f, 0.213f, 0.40f },
        { 17, "Small load carrier 400 x 300 x 280", VimtrelType.Container, 0.30f, 0.28f, 0.40f },
        { 18, "Small load carrier 800 x 600 x 213", VimtrelType.Container, 0.60f, 0.213f, 0.80f },
        { 19, "Small load carrier 800 x 600 x 280", VimtrelType.Container, 0.60f, 0.28f, 0.80f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_model_fills_exactly_its_size_from_its_footprint_centre(int index, string name, VimtrelType type, float width, float height, float depth)
    {
        var catalog = BuiltInCatalog.Build();
        var entry = catalog[index];
        var size = new Vector3(width, height, depth);

        Assert.Equal(20, catalog.Count);
        Assert.Equal(name, entry.name);
        Assert.Equal(type, entry.vimtrelType);
        // The stated size is compared exactly, while the drawn corners below go through matrices
        // and get a tolerance.
        Assert.Equal(size, entry.sizeBounds);
        Assert.False(string.IsNullOrWhiteSpace(entry.id));

        var (min, max) = RenderedBounds(entry.template!);
        // The origin lies at the middle of the footprint on the ground: the Euro pallet spans -0.4
        // to 0.4 in X, 0 to 0.144 in Y and -0.6 to 0.6 in Z.
        AssertClose(new Vector3(-width / 2f, 0f, -depth / 2f), min);
        AssertClose(new Vector3(width / 2f, height, depth / 2f), max);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_built_in_model_has_its_weights_loads_and_their_source(int index, string name, VimtrelType type, float width, float height, float depth)
    {
        // The size table is shared with the theory above, so the measures arrive here too and are
        // discarded.
        _ = (width, height, depth);
        var entry = BuiltInCatalog.Build()[index];
        var data = entry.data;

        Assert.Equal(name, entry.name);
        Assert.True(entry.builtIn);
        Assert.False(string.IsNullOrWhiteSpace(data.Source), name + " names no source");
        Assert.InRange(data.TareKg, 0.1f, 1000f);
        Assert.True(data.PayloadKg > data.TareKg, name + ": payload above tare");
        // Either figure is enough to tell how high the model may be stacked; one with neither
        // fails.
        Assert.True(data.Stacking > 0 || data.TopLoadKg > 0f, name + ": a stacking count or a top load");
        // The kind is also a property of the shape, and the two must agree.
        Assert.Equal(ModelShapes.Find(entry.shape)!.Kind, type);
        if (type == VimtrelType.Equipment)
        {
            // The payload is what its levels bear together.
            Assert.InRange(data.Levels, 1, 10);
            // For example, the pallet rack bay has 2 levels of 3,000 kg and a payload of 6,000 kg.
            // The comparison is exact, so level loads must multiply out to the payload without a
            // remainder.
            Assert.Equal(data.PayloadKg, data.Levels * data.LevelLoadKg);
        }
        else
        {
            Assert.Equal(0, data.Levels);
        }
    }

    /// <summary>
    /// Taken from the shape table itself, so a shape added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Shapes => [.. ModelShapes.All.Select(s => s.Word)];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_fills_any_size_and_paints_its_main_parts_in_the_chosen_colour(string word)
    {
        var shape = ModelShapes.Find(word)!;
        var holder = new SceneObject("holder");
        var chosen = new Color(0.9f, 0.1f, 0.2f);
        // Three different measures, so that a shape that swaps two axes or keeps a fixed
        // proportion misses the expected corners.
        var size = new Vector3(1.1f, 1.3f, 1.7f);

        var entry = BuiltInCatalog.Entry(holder.transform, "own", "Own " + word, shape.Kind, size, shape, chosen);

        var (min, max) = RenderedBounds(entry.template!);
        AssertClose(new Vector3(-size.X / 2f, 0f, -size.Z / 2f), min);
        AssertClose(new Vector3(size.X / 2f, size.Y, size.Z / 2f), max);
        var renderers = new List<BoxRenderer>();
        entry.template!.GetBehavioursInChildren(true, renderers);
        Assert.Contains(renderers, r => r.color == chosen);
        // The shape's own main colour must be gone completely: one part left in it would show that
        // the chosen colour did not reach all main parts.
        Assert.DoesNotContain(renderers, r => r.color == shape.Main);
        Assert.Equal(word, entry.shape);
        // A shape is found by its word or by its label, and both lead to the same instance.
        Assert.Same(ModelShapes.Find(ModelShapes.Find(word)!.Label), shape);
    }

    [Fact]
    public void Identifiers_and_names_are_unique()
    {
        var catalog = BuiltInCatalog.Build();

        // Own models and locations refer to a model by these, so the distinct count must equal the
        // full count.
        Assert.Equal(catalog.Count, catalog.Select(e => e.id).Distinct().Count());
        Assert.Equal(catalog.Count, catalog.Select(e => e.name).Distinct().Count());
    }

    [Fact]
    public void A_copy_is_hit_by_a_tap_on_the_default_mask_and_leaves_the_floor_ray_alone()
    {
        // The floor has its own layer, which lets the rays below ask for the floor and the copies
        // separately by mask.
        var floor = new SceneObject("floor") { layer = LayerMask.PhysicalFloor };
        floor.AddBehaviour<PlaneCollider>().size = new Vector2(200f, 200f);
        var catalog = BuiltInCatalog.Build();
        var container = new SceneObject("projectsContainer");
        var copies = new List<SceneObject>();
        for (var i = 0; i < catalog.Count; i++)
        {
            var copy = SceneObject.Instantiate(catalog[i].template!, container.transform);
            // Copies stand 4 m apart, more than the widest model's 2.7 m, so a ray down the middle
            // of one cannot meet its neighbour.
            copy.transform.position = new Vector3(i * 4f, 0f, 0f);
            // Templates are inactive, so a copy has to be switched on before a ray can hit it.
            copy.SetActive(true);
            copies.Add(copy);
        }

        world.Step(0.02f);
        for (var i = 0; i < catalog.Count; i++)
        {
            // Starts 10 m up, above the tallest model's 3 m, and at 50 m long reaches down to the
            // floor.
            var down = new Ray(new Vector3(i * 4f, 10f, 0f), -Vector3.UnitY);

            Assert.True(Physics.Raycast(down, out var tap, 50f, Global.Masks.DEFAULT), catalog[i].name);
            // The collider hit belongs to the copy's root, not to one of the boxes it is drawn
            // from, so a tap leads straight to the placed object.
            Assert.Same(copies[i], tap.collider.sceneObject);
            Assert.Equal(catalog[i].sizeBounds.Y, tap.point.Y, 4);

            // The same ray with the floor mask passes through the copy and lands on the floor
            // below it.
            Assert.True(Physics.Raycast(down, out var ground, 50f, Global.Masks.PHYSICAL_FLOOR));
            Assert.Same(floor, ground.collider.sceneObject);
            // With this mask the ray meets neither the copy nor the floor.
            Assert.False(Physics.Raycast(down, 50f, Global.Masks.FLOOR_AND_OBJECT_WITH_SHADING), catalog[i].name);
        }
    }

    [Fact]
    public void Templates_stay_hidden_and_unhit_until_copied()
    {
        _ = BuiltInCatalog.Build();
        world.Step(0.02f);

        // All layers are asked, so a miss shows that no template can be hit on any layer, not just
        // that the mask left it out.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY), 50f, LayerMask.AllLayers));
        Assert.True(world.renderables.boxes.IsEmpty);
    }

    /// <summary>
    /// Gives the smallest box around all drawn parts, in the space of the template's root, by
    /// taking every part's eight corners there. Inactive parts count too, since templates are
    /// switched off.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) RenderedBounds(SceneObject template)
    {
        var renderers = new List<BoxRenderer>();
        template.GetBehavioursInChildren(true, renderers);
        Assert.NotEmpty(renderers);
        // Starting from the opposite extremes makes the first corner replace both values. The
        // check for at least one renderer keeps these extremes from being returned as a result.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toRoot = template.transform.worldToLocalMatrix;
        foreach (var box in renderers)
        {
            // With row vectors the left matrix applies first: from the box to the world, then from
            // the world to the root.
            var m = box.transform.localToWorldMatrix * toRoot;
            for (var corner = 0; corner < 8; corner++)
            {
                // The three bits of the number choose the side on X, Y and Z: corner 5 is binary
                // 101, so plus X, minus Y, plus Z.
                var local = box.center + (box.size * 0.5f * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1));
                var p = Vector3.Transform(local, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return (min, max);
    }

    /// <summary>
    /// Allows a distance below 0.1 mm for rounding in the matrices.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
