/*
 * Tests the planner's own models, from the rules for their fields to the catalog file, renaming,
 * copying and import and export. Texts holds the fields of a valid model, Record turns them into a
 * checked record, and OwnCatalog adds, changes or removes the entry and writes catalog.json. The
 * helpers read the catalog of the running planner, so a run must exist before they are called;
 * Seed is the exception, as it prepares the folder before the planner starts. Own models follow
 * the built-in ones, which is why the tests look for a new one at the end of the list.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Tests.Frame;
using Vimtrel.Planner.Tests.Projects;

namespace Vimtrel.Planner.Tests.Placement;

public sealed class OwnCatalogTests
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The window's texts of a fine model, with one field changed.</summary>
    private static string[] Texts(string? field = null, string? text = null)
    {
        // The order is that of ModelFields.All, since the rules match texts to fields by position
        // alone.
        string[] texts = ["Blue crate", "Container", "Carrier (open top, handles)", "500", "300", "200", "#2050C0", "1.5", "25", "0", "200", "0", "0"];
        if (field is not null)
        {
            // A label that is not in the table gives the index -1 and throws, so a misspelt field
            // name cannot pass unnoticed.
            texts[Array.FindIndex(ModelFields.All, f => f.Label == field)] = text!;
        }

        return texts;
    }

    /// <summary>
    /// Read anew at each use, so after a restart it is the list of the planner now running.
    /// </summary>
    private static List<WarehouseObject> Catalog => PlannerRun.controller.placeModelsTemplates;

    /// <summary>
    /// Writes the texts into the record and returns one error or null for each field. The model
    /// given as except is left out of the name check, so a model under edit does not clash with
    /// itself.
    /// </summary>
    private static string?[] Apply(string[] texts, OwnModelRecord record, WarehouseObject? except = null) =>
        ModelRules.Apply(record, texts, Invariant, name => OwnCatalog.Named(Catalog, name, except) is not null);

    /// <summary>
    /// Fails at once if a text breaks a rule, so a test that builds on the record does not go on
    /// with a half-filled one.
    /// </summary>
    private static OwnModelRecord Record(string? field = null, string? text = null)
    {
        var record = new OwnModelRecord();
        Assert.True(ModelRules.AllFine(Apply(Texts(field, text), record)));
        return record;
    }

    /// <summary>
    /// Several rows sit just past a limit: 20000.5 mm is over 20,000, and a payload of 1.5 equals
    /// the tare of 1.5 where it must be above it. Names are compared without regard to case.
    /// </summary>
    public static TheoryData<string, string, string> BadFields => new()
    {
        { "Name", "  ", "Enter a name" },
        { "Name", "euro PALLET", "Another model is called that" },
        { "Kind", "Box", "Container or Equipment" },
        { "Shape", "Cube", "One of: Pallet, Carrier (open top, handles), Mesh box, Closed box, Rack bay, Flow rack, Table, Trolley, Pallet truck, Wheelie bin" },
        { "Length (mm)", "0", "Above 0 and at most 20,000 mm" },
        { "Width (mm)", "20000.5", "Above 0 and at most 20,000 mm" },
        { "Height (mm)", "tall", "Enter a number of millimetres" },
        { "Colour", "red", "A colour as #RRGGBB" },
        { "Tare (kg)", "-0.1", "At least 0" },
        { "Payload (kg)", "1.5", "Above the tare" },
        { "Stacking", "2.5", "Enter a whole number" },
        { "Top load (kg)", "-5", "At least 0" },
        { "Levels", "-1", "0 to 1,000" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void Each_bad_field_gets_its_own_error_and_the_rest_none(string field, string text, string error)
    {
        using var run = new PlannerRun();
        // The name rule looks in the running catalog, so the planner runs a few frames before the
        // fields are checked.
        run.Frames(3);

        var errors = Apply(Texts(field, text), new OwnModelRecord());

        for (var i = 0; i < errors.Length; i++)
        {
            // Compares every field, so an error that spills over to a neighbour fails as well as a
            // missing one.
            Assert.Equal(ModelFields.All[i].Label == field ? error : null, errors[i]);
        }
    }

    /// <summary>
    /// The other side of the limits: 20000 itself is allowed, lengths only need to be above 0, a
    /// tare may be 0, an empty top load is accepted, and a name may begin with that of another
    /// model.
    /// </summary>
    [Theory]
    [InlineData("Length (mm)", "20000")]
    [InlineData("Width (mm)", "0.1")]
    [InlineData("Tare (kg)", "0")]
    [InlineData("Top load (kg)", "")]
    [InlineData("Name", "Euro pallet 2")]
    public void Values_at_the_limits_are_fine(string field, string text)
    {
        using var run = new PlannerRun();
        run.Frames(3);

        Assert.True(ModelRules.AllFine(Apply(Texts(field, text), new OwnModelRecord())));
    }

    [Fact]
    public void A_model_added_is_kept_in_catalog_json_and_comes_back_after_a_restart_last_in_the_catalog()
    {
        // Both planners below share this folder, which makes the second one a restart of the
        // first.
        var folder = Path.Combine(Path.GetTempPath(), "vimtrel-own-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends the first planner before the second starts, so what the second knows
            // can only come from the folder.
            using (var run = new PlannerRun(folder: folder))
            {
                run.Frames(3);
                var added = OwnCatalog.Add(Catalog, Record());
                Assert.Same(added, Catalog[^1]);
                Assert.False(added.builtIn);
                // The file is there right after Add, without a separate save and while the planner
                // still runs.
                Assert.True(File.Exists(Path.Combine(folder, "catalog.json")));
            }

            using (var again = new PlannerRun(folder: folder))
            {
                again.Frames(3);
                Assert.Equal(BuiltInModels.All.Length + 1, Catalog.Count);
                var entry = Catalog[^1];
                Assert.Equal("Blue crate", entry.name);
                // Millimetres become metres and the order changes: width 300 is X, height 200 is Y
                // and length 500 is Z.
                Assert.Equal(new Vector3(0.3f, 0.2f, 0.5f), entry.sizeBounds);
                Assert.Equal("#2050C0", ModelColours.Text(entry.color));
                // An own model has no source, so that text is empty.
                Assert.Equal(new ModelData(1.5f, 25f, 0, 200f, 0, 0f, string.Empty), entry.data);
                // The field was filled with the shape's label, but the entry keeps its short word.
                Assert.Equal("carrier", entry.shape);
                Assert.NotNull(entry.template);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_catalog_file_is_kept_aside_and_the_built_in_models_stay()
    {
        // The JSON breaks off in the middle of a model and is in place before the planner first
        // reads it.
        using var run = new ProjectRun(folder => File.WriteAllText(Path.Combine(folder, "catalog.json"), "{\"Models\": [ {\"Name\": "));

        Assert.Equal(BuiltInModels.All.Length, Catalog.Count);
        // The damaged text is kept unchanged under another name, so a later save of the catalog
        // does not destroy it.
        Assert.Equal("{\"Models\": [ {\"Name\": ", File.ReadAllText(Path.Combine(ProjectRun.Folder, "catalog.damaged.json")));
    }

    /// <summary>
    /// Fixed for the class, because Seed writes the project with it and the rename test needs it
    /// again to find the project's own file.
    /// </summary>
    private static readonly string ProjectGuid = Guid.NewGuid().ToString("N");

    /// <summary>
    /// Four locations use Crate, one more than the three that the notice names, and B1 uses another
    /// model to show that a rename leaves it alone.
    /// </summary>
    private static void Seed(string folder)
    {
        var locations = new List<LocationJson>();
        foreach (var id in (string[])["A1", "A2", "A3", "A4"])
        {
            locations.Add(new LocationJson { GUID = Guid.NewGuid().ToString("N"), Location_ID = id, Part_ID = "P", Capacity = 4, PlacedObject = "Crate" });
        }

        locations.Add(new LocationJson { GUID = Guid.NewGuid().ToString("N"), Location_ID = "B1", Part_ID = "P", Capacity = 4, PlacedObject = "Euro pallet" });
        var project = new ProjectJson { GUID = ProjectGuid, Line_ID = "L", PFEP_Name = "P", WorkStation_Name = "W", Locations = locations };
        File.WriteAllBytes(Path.Combine(folder, "ProjectsList.json"), ProjectFiles.ListFileBytes(new ProjectListJson { projects = [project] }));
        // Before the scene: no catalog yet to check the name against.
        var crate = new OwnModelRecord();
        Assert.True(ModelRules.AllFine(ModelRules.Apply(crate, Texts("Name", "Crate"), Invariant, _ => false)));
        // The own model is written straight to the file, so the planner finds it at its start
        // together with the locations that use it.
        File.WriteAllText(Path.Combine(folder, "catalog.json"), Newtonsoft.Json.JsonConvert.SerializeObject(new OwnCatalogJson { Models = [crate] }));
    }

    [Fact]
    public void A_model_in_use_is_not_removed_and_a_rename_reaches_every_location_in_one_save()
    {
        using var run = new ProjectRun(Seed);
        var crate = OwnCatalog.Named(Catalog, "Crate", null)!;

        // Refused because locations refer to it by name and would be left without a model.
        Assert.False(OwnCatalog.Remove(Catalog, crate));
        // The first three locations are named and the rest counted: four users give three names
        // and 1 more.
        Assert.Contains(("Model in use", "Not removed: used by A1, A2, A3 and 1 more"), run.Notifications);
        Assert.Same(crate, Catalog[^1]);

        var record = OwnModelRecord.Of(crate);
        // Crate itself is excepted from the name check, as it is the entry being changed.
        Assert.True(ModelRules.AllFine(ModelRules.Apply(record, Texts("Name", "Green crate"), Invariant, n => OwnCatalog.Named(Catalog, n, crate) is not null)));
        var renamed = OwnCatalog.Change(Catalog, crate, record);
        run.Frames(3);

        Assert.Contains(("Model renamed", "4 locations now use Green crate"), run.Notifications);
        Assert.Same(renamed, Catalog[^1]);
        // The identifier survives the rename, so the entry is still the same model.
        Assert.Equal(crate.id, renamed.id);
        var list = ProjectRun.ListFile().projects!.Single();
        // The list file already holds the new name in all four locations, in their old order, and
        // B1 keeps its Euro pallet.
        Assert.Equal(["Green crate", "Green crate", "Green crate", "Green crate", "Euro pallet"], list.Locations!.Select(l => l.PlacedObject));
        // The quotes look for the old name as a whole value. The project has its own file beside
        // the list, and both must change.
        Assert.DoesNotContain("\"Crate\"", File.ReadAllText(Path.Combine(ProjectRun.Folder, "project-" + ProjectGuid + ".json")), StringComparison.Ordinal);
        Assert.Contains("Green crate", File.ReadAllText(Path.Combine(ProjectRun.Folder, "catalog.json")), StringComparison.Ordinal);

        var euro = Catalog[0];
        // A built-in model is refused before any question of use, with its own notice.
        Assert.False(OwnCatalog.Remove(Catalog, euro));
        Assert.Contains(("Model not removed", "Euro pallet is built in: it can be copied, not removed"), run.Notifications);
        // Removing a built-in model is answered with a notice, but changing one is a caller's
        // error and throws.
        Assert.Throws<InvalidOperationException>(() => OwnCatalog.Change(Catalog, euro, OwnModelRecord.Of(euro)));
    }

    [Fact]
    public void A_model_no_location_uses_is_removed_from_the_catalog_and_its_file()
    {
        using var run = new ProjectRun();
        var own = OwnCatalog.Add(Catalog, Record());

        Assert.True(OwnCatalog.Remove(Catalog, own));

        Assert.Equal(BuiltInModels.All.Length, Catalog.Count);
        // Add has written the file, so it exists here; removing the model must write it again
        // without the entry.
        Assert.DoesNotContain("Blue crate", File.ReadAllText(Path.Combine(ProjectRun.Folder, "catalog.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_copy_of_a_built_in_model_keeps_its_shape_size_and_data_under_a_free_name()
    {
        using var run = new ProjectRun();
        var euro = Catalog[0];

        var copy = OwnModelRecord.Of(euro);
        // The record still carries the original's name, which the catalog already has, so a free
        // one is set before adding.
        copy.Name = OwnCatalog.CopyName(Catalog, euro.name!);
        var added = OwnCatalog.Add(Catalog, copy);

        Assert.Equal("Euro pallet (copy)", added.name);
        // Asked after the first copy was added, so that name is now taken and the next one gets a
        // number.
        Assert.Equal("Euro pallet (copy 2)", OwnCatalog.CopyName(Catalog, euro.name!));
        Assert.Equal(euro.sizeBounds, added.sizeBounds);
        Assert.Equal(euro.shape, added.shape);
        // All figures are carried over except the source, which belongs to the built-in model.
        Assert.Equal(euro.data with { Source = string.Empty }, added.data);
        // A copied built-in model must itself pass the rules for own models, or it could not be
        // saved again after an edit.
        Assert.True(ModelRules.AllFine(ModelRules.Check(OwnModelRecord.Of(added), n => OwnCatalog.Named(Catalog, n, added) is not null)));
    }

    /// <summary>
    /// German uses a decimal comma, which the numbers in the sheet must survive in both the text
    /// and the workbook format.
    /// </summary>
    [Theory]
    [InlineData("de-DE", ".csv")]
    [InlineData("en-US", ".xlsx")]
    [InlineData("de-DE", ".xlsx")]
    public void The_own_models_exported_and_imported_come_back_field_for_field(string culture, string extension)
    {
        // Restored in the finally block, as later tests on this thread would otherwise format
        // numbers in this culture.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var file = Path.Combine(Path.GetTempPath(), "vimtrel-models-" + Guid.NewGuid().ToString("N") + extension);
        try
        {
            // Declared outside the first run, because the rows are compared after that planner is
            // gone.
            List<string[]> exported;
            using (var run = new ProjectRun())
            {
                OwnCatalog.Add(Catalog, Record());
                // The semicolon and quotes in the name have to be escaped in a CSV, or the row
                // would split into the wrong columns.
                var rack = Record("Name", "Low rack; \"wide\"");
                // Set directly on the record, past the text rules, so the values must fit together
                // by hand: 3 levels × 412.5 kg = 1237.5 kg of payload. The fractions show whether
                // decimals survive.
                rack.Kind = "equipment";
                rack.Shape = "rack-bay";
                rack.Levels = 3;
                rack.LevelLoadKg = 412.5f;
                rack.PayloadKg = 1237.5f;
                rack.HeightMm = 147.5f;
                OwnCatalog.Add(Catalog, rack);
                exported = CatalogSheet.Rows(Catalog, CultureInfo.CurrentCulture);
                File.WriteAllBytes(file, CatalogCommands.ExportBytes(Catalog, file));
            }

            // A new planner whose catalog lacks the two models, as the message of two added and
            // none replaced confirms.
            using (var other = new ProjectRun())
            {
                var outcome = CatalogCommands.ImportFile(Catalog, file);

                Assert.True(outcome.Imported, outcome.Message);
                Assert.Equal("2 models added, 0 models replaced", outcome.Message);
                // Each row is joined into one text, so a difference shows the whole row. The
                // built-in models are compared along with the own ones if the sheet rows hold
                // them.
                Assert.Equal(exported.Select(r => string.Join("|", r)), CatalogSheet.Rows(Catalog, CultureInfo.CurrentCulture).Select(r => string.Join("|", r)));
                // The low rack is last and 147.5 mm high; the tolerance allows for the conversion
                // from millimetres to metres.
                Assert.True(Vector3.Distance(new Vector3(0.3f, 0.1475f, 0.5f), Catalog[^1].sizeBounds) < 1e-6f);

                // A second import of the same sheet replaces them in their places.
                Assert.Equal("0 models added, 2 models replaced", CatalogCommands.ImportFile(Catalog, file).Message);
                // Still only two more than the built-in ones, so the second import added no
                // duplicates.
                Assert.Equal(BuiltInModels.All.Length + 2, Catalog.Count);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
            File.Delete(file);
        }
    }

    /// <summary>
    /// Has only some of the fields: Kind, Colour, Tare and the stacking figures are left out, and
    /// rows with just these columns are still accepted.
    /// </summary>
    private const string Header = "Name;Shape;Length (mm);Width (mm);Height (mm);Payload (kg)\n";

    /// <summary>
    /// The header counts as row 1, so the first model is row 2. The name in brackets is dropped
    /// when it is empty. Names are checked against the catalog and against earlier rows of the
    /// sheet, where a clashes with A. Without a tare column a payload of 0 is still refused.
    /// </summary>
    public static TheoryData<string, string> BadSheets => new()
    {
        { Header + "A;Carrier;600;400;200;20\nB;carrier;600;x;200;20\n", "Row 3 (B): Width (mm) “x”: Enter a number of millimetres" },
        { Header + "A;Carrier;600;400;200;20\n;carrier;600;400;200;20\n", "Row 3: Name “”: Enter a name" },
        { Header + "Euro pallet;Pallet;1200;800;144;1500\n", "Row 2 (Euro pallet): Name “Euro pallet”: Another model is called that" },
        { Header + "A;Carrier;600;400;200;20\na;Carrier;600;400;200;20\n", "Row 3 (a): Name “a”: Another model is called that" },
        { Header + "A;Carrier;600;400;200;0\n", "Row 2 (A): Payload (kg) “0”: Above the tare" },
        { "Name;Shape;Length (mm);Width (mm)\nA;Carrier;600;400\n", "No column Height (mm)" },
    };

    [Theory]
    [MemberData(nameof(BadSheets))]
    public void A_sheet_with_a_bad_row_is_refused_whole_naming_the_first_bad_row(string csv, string problem)
    {
        using var run = new ProjectRun();
        var file = Path.Combine(ProjectRun.Folder, "models.csv");
        File.WriteAllText(file, csv);

        var outcome = CatalogCommands.ImportFile(Catalog, file);

        Assert.False(outcome.Imported);
        Assert.Equal(problem, outcome.Message);
        // Some sheets have a good row before the bad one; it must not be added either, and no
        // catalog file is written.
        Assert.Equal(BuiltInModels.All.Length, Catalog.Count);
        Assert.False(File.Exists(Path.Combine(ProjectRun.Folder, "catalog.json")));
        // The notice is looked for after a frame has run, while the outcome is returned at once.
        run.Frames(1);
        Assert.Contains(("Catalog not imported", problem), run.Notifications);
    }

    [Fact]
    public void Columns_found_by_name_in_any_order_and_unknown_ones_listed()
    {
        using var run = new ProjectRun();
        var file = Path.Combine(ProjectRun.Folder, "models.csv");
        // Headers are matched without regard to case or the way the unit is written, as in height
        // (MM) and Length_mm. This sheet is separated by commas, the others in this class by
        // semicolons.
        File.WriteAllText(file, "height (MM),Supplier,Shape,Name,Length_mm,Width (mm),Payload (kg),Tare (kg)\n280,Acme,Mesh box,Wire box,1000,800,900,60\n");

        var outcome = CatalogCommands.ImportFile(Catalog, file);
        run.Frames(1);

        Assert.True(outcome.Imported, outcome.Message);
        // An unknown column does not stop the import; it is only reported.
        Assert.Contains(("Unknown columns", "Not read: Supplier"), run.Notifications);
        var entry = Catalog[^1];
        Assert.Equal("Wire box", entry.name);
        // The order of the columns plays no part: length 1000 is Z, width 800 is X and height 280
        // is Y.
        Assert.Equal(new Vector3(0.8f, 0.28f, 1f), entry.sizeBounds);
        // The kind and the colour left out are the shape's own.
        Assert.Equal(VimtrelType.Container, entry.vimtrelType);
        // Only the red part is compared, to two decimals.
        Assert.Equal(ModelShapes.Find("mesh-box")!.Main.r, entry.color.r, 2);
    }

    [Fact]
    public void The_catalog_import_script_command_fails_with_the_first_bad_row()
    {
        var file = Path.Combine(Path.GetTempPath(), "vimtrel-bad-" + Guid.NewGuid().ToString("N") + ".csv");
        // The first model is fine and the second has a negative length, so the command must name
        // row 3.
        File.WriteAllText(file, Header + "A;Carrier;600;400;200;20\nB;Carrier;-1;400;200;20\n");
        try
        {
            var failure = ScriptCommandTests.RunScript("wait 4\ncatalog-import " + file + "\n");

            Assert.Equal("script:2: catalog-import: Row 3 (B): Length (mm) “-1”: Above 0 and at most 20,000 mm", failure);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
