/*
 * Drives a whole planner run as a user would, through file picker, buttons, typed fields and keys,
 * and checks screen, notifications, entities and the files left on disk. Most tests create a
 * ProjectRun, trigger an action, then call Frames so that queued requests are carried out before
 * anything is asserted. ProjectRun's helpers are largely static and work on the current run, so
 * they are used only after one exists. The classes follow the work in turn: importing, filling in
 * forms, editing and deleting locations, and showing a stored layout again.
 */
using System.Numerics;
using System.Text;
using Vimtrel.Engine.Input;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Tests.Projects;

public sealed class ImportSceneTests
{
    /// <summary>
    /// Two lines without a final line break; the header counts in the number of lines reported
    /// after an import.
    /// </summary>
    private const string Example = "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\nL1;P;W;A1;X;10";

    /// <summary>
    /// Writes into the folder of the current run, so a ProjectRun must exist first. The mark option
    /// puts the three bytes of a UTF-8 byte order mark in front.
    /// </summary>
    private static string WriteFile(string text, bool mark = false)
    {
        var path = Path.Combine(ProjectRun.Folder, "import-" + Guid.NewGuid().ToString("N") + ".csv");
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, mark ? [0xEF, 0xBB, 0xBF, .. bytes] : bytes);
        return path;
    }

    private static void Import(ProjectRun run, string path)
    {
        // The answer has to be set before the button is pressed, because the picker may reply at
        // once.
        run.FilePicker.nextPath = path;
        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        run.Frames();
    }

    [Fact]
    public void Picking_a_file_imports_saves_and_shows_the_project()
    {
        using var run = new ProjectRun();
        var path = WriteFile(Example);

        Import(run, path);

        Assert.Contains(run.Log, l => l.Message == "Permission result: Granted");
        Assert.Contains(run.Log, l => l.Message == "Picked file: " + path);
        // Workbooks are offered beside CSV files.
        Assert.Equal("text/csv;application/vnd.openxmlformats-officedocument.spreadsheetml.sheet", run.FilePicker.lastFileType);
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
        var saved = Assert.Single(ProjectRun.ListFile().projects!);
        Assert.True(Identifiers.IsGuid(saved.GUID!));
        Assert.Equal(("L1", "P", "W"), (saved.Line_ID, saved.PFEP_Name, saved.WorkStation_Name));
        var location = Assert.Single(saved.Locations!);
        // An import without an identifier column leaves the location's GUID null, while the
        // project is given one.
        Assert.Equal(("A1", "X", 10, (string?)null), (location.Location_ID, location.Part_ID, location.Capacity, location.GUID));
        Assert.True(ProjectRun.Project("L1").isARCurrentProject);
        Assert.True(run.Notified("File loaded", "Lines found: 2"));
        Assert.Equal(["A1"], ProjectRun.LocationItems().Select(i => i.locationID!.text));
    }

    [Fact]
    public void A_second_import_of_the_same_project_replaces_its_locations()
    {
        using var run = new ProjectRun();
        Import(run, WriteFile(Example));
        var guid = ProjectRun.ListFile().projects![0].GUID;
        // Picking a file starts from the main screen, and the first import ended on the project
        // screen.
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();

        // Same three project names, so the existing project is matched and keeps its GUID. The
        // byte order mark, the CRLF line ends and the blank lines must not disturb this: 3 lines
        // are reported, the header and two locations.
        Import(run, WriteFile("Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID;Capacity\r\n\r\nL1;P;W;B1;Y;3\r\nL1;P;W;B2;Y;4\r\n\r\n", mark: true));

        var saved = Assert.Single(ProjectRun.ListFile().projects!);
        Assert.Equal(guid, saved.GUID);
        Assert.Equal(["B1", "B2"], saved.Locations!.Select(l => l.Location_ID));
        Assert.True(run.Notified("File loaded", "Lines found: 3"));
        Assert.True(run.Notified("Project updated", "Your project has been updated on device"));
    }

    /// <summary>
    /// The file has a GUID column and no location columns, so this also covers a project that
    /// arrives without locations.
    /// </summary>
    [Fact]
    public void A_file_identifier_is_kept_when_well_formed_and_its_project_gets_a_list_item()
    {
        using var run = new ProjectRun();
        var guid = Global.Utils.GetGuid();

        Import(run, WriteFile("GUID;Line_ID;PFEP_Name;WorkStation_Name\n" + guid + ";L1;P;W"));

        Assert.Equal(guid, Assert.Single(ProjectRun.ListFile().projects!).GUID);
        Assert.Equal([guid], ProjectRun.ProjectItems().Select(i => i.GUID));
        Assert.True(File.Exists(Path.Combine(ProjectRun.Folder, "project-" + guid + ".csv")));
    }

    [Fact]
    public void A_file_identifier_that_could_name_another_file_is_dropped()
    {
        using var run = new ProjectRun();
        // One second of slack allows for file times that are coarser than the clock, so that a
        // file written right at the start would still be caught.
        var started = DateTime.UtcNow.AddSeconds(-1);

        // The identifier becomes part of file names such as project-<GUID>.csv, so path parts in
        // it could lead out of the folder. The project is still imported, under a new identifier.
        Import(run, WriteFile("GUID;Line_ID;PFEP_Name;WorkStation_Name\n../../escape;L1;P;W"));

        var saved = Assert.Single(ProjectRun.ListFile().projects!);
        Assert.True(Identifiers.IsGuid(saved.GUID!));
        // The parent is the shared temporary folder: only a file this run could have written counts.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(ProjectRun.Folder)!, "escape*"),
            file => File.GetLastWriteTimeUtc(file) >= started);
        Assert.Empty(Directory.GetFiles(ProjectRun.Folder, "*escape*"));
    }

    [Fact]
    public void A_file_over_ten_megabytes_is_refused_unread()
    {
        using var run = new ProjectRun();
        // The filler alone is one byte over 10 × 1024 × 1024, so the file is just past the limit.
        // The valid example in front shows that size is the reason for the refusal.
        var path = WriteFile(Example + "\n" + new string('x', (10 * 1024 * 1024) + 1));

        Import(run, path);

        Assert.True(run.Notified("Import error", "Import error - file is larger than 10 MB"));
        Assert.DoesNotContain(run.Notifications, n => n.Title == "File loaded");
        Assert.Equal(ScreenMode.MainScreen, ProjectRun.Screen);
    }

    [Fact]
    public void Cancelling_the_picker_changes_nothing_and_a_busy_picker_is_left_alone()
    {
        using var run = new ProjectRun();
        // The picker now stays open until Complete is called, so the second press arrives while
        // the first is pending and must not open another one. Completing with null stands for the
        // user cancelling.
        run.FilePicker.answerAtOnce = false;

        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        run.FilePicker.Complete(null);
        run.Frames();

        Assert.Equal(1, run.FilePicker.pickCount);
        Assert.Contains(run.Log, l => l.Message == "Operation cancelled");
        Assert.Empty(ProjectRun.Projects());
        Assert.False(File.Exists(Path.Combine(ProjectRun.Folder, "ProjectsList.json")));
    }

    [Fact]
    public void A_file_without_project_names_imports_nothing()
    {
        using var run = new ProjectRun();

        // A header with no data line gives no names to match or create a project by, so the import
        // stops before any project exists.
        Import(run, WriteFile("Line_ID;PFEP_Name;WorkStation_Name\n"));

        Assert.True(run.Notified("Import error", "Project file not initialized properly"));
        Assert.Empty(ProjectRun.Projects());
        Assert.Equal(ScreenMode.MainScreen, ProjectRun.Screen);
    }
}

public sealed class FormSceneTests
{
    [Fact]
    public void A_commit_with_an_empty_field_saves_and_exports_nothing()
    {
        using var run = new ProjectRun();
        ProjectRun.Press("GoToNewProject", ScreenMode.MainScreen);
        run.Frames();
        // Only one of the three required fields gets a text, which is enough to stop both the save
        // and the share request.
        ProjectRun.Type("Line_ID", "L1");

        ProjectRun.Press("ExportProjectButton");
        run.Frames();

        Assert.True(run.Notified("Form Error", "All fields are required"));
        Assert.False(File.Exists(Path.Combine(ProjectRun.Folder, "ProjectsList.json")));
        Assert.Empty(run.ShareSheet.requests);
        // Opening the form already created a project, but the typed L1 is not in its record: a
        // failed commit stores none of the fields, not even the valid one.
        Assert.Null(ProjectRun.Projects().Single().aRProject.value!.Line_ID);
    }

    [Fact]
    public void Forbidden_characters_warn_while_typing_and_fail_the_commit()
    {
        using var run = new ProjectRun();
        ProjectRun.Press("GoToNewProject", ScreenMode.MainScreen);
        run.Frames();

        ProjectRun.Type("Line_ID", "L;1\"");
        ProjectRun.Type("PFEP_Name", "P");
        ProjectRun.Type("WorkStation_Name", "W");
        ProjectRun.Press("ConfirmProjectButton");
        run.Frames();

        // Titles differ in case: "Form Error" comes from typing and from the summary of a failed
        // commit, "Form error" from the pattern check of a single field.
        Assert.True(run.Notified("Form Error", "Please do not use ';' char in your fields"));
        Assert.True(run.Notified("Form Error", "Please do not use \" char in your fields"));
        Assert.True(run.Notified("Form error", "Field 'Line_ID has wrong format"));
        Assert.True(run.Notified("Form Error", "All fields are required"));
        Assert.False(File.Exists(Path.Combine(ProjectRun.Folder, "ProjectsList.json")));
    }

    /// <summary>
    /// The form shows two decimals in the user's culture, whereas the record holds the rounded
    /// number itself: 2.345 becomes 2.34, and 1.2 is shown as 1.20.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Measured: 2.34 m \u00d7 1.20 m")]
    [InlineData("de-DE", "Measured: 2,34 m \u00d7 1,20 m")]
    public void The_location_form_stores_its_fields_and_the_measured_size(string culture, string measured)
    {
        // The culture is set before the run starts and, since usings are disposed in reverse
        // order, restored only after the run has ended.
        using var named = new CultureScope(culture);
        using var run = new ProjectRun();
        run.CreateProject("L1", "P1", "W1");
        ProjectRun.Handlers.GoToNewLocation();
        // The floor size has to be in place before the location screen opens, because the measured
        // text and the stored width and height come from it.
        ProjectRun.Core.ReplaceARCurrentFloorSize(new Vector2(2.345f, 1.2f));
        ProjectRun.Handlers.GoToLocationScreen();
        run.Frames();
        Assert.Equal("0", ProjectRun.Input("Capacity").text);
        Assert.Equal(measured, ProjectRun.Find("MeasuredSize").GetBehaviour<Engine.Ui.Text>()!.text);

        ProjectRun.Type("Location_ID", "A-01");
        ProjectRun.Type("Part_ID", "P-778");
        ProjectRun.Type("Capacity", "12");
        ProjectRun.Press("ConfirmLocationButton");
        run.Frames();

        var location = ProjectRun.Core.aRCurrentLocationEntity!.aRLocation.value!;
        // Decimal equality ignores scale, so 1.2m would match a stored 1.20m as well.
        Assert.Equal(("A-01", "P-778", 12, 2.34m, 1.2m), (location.Location_ID, location.Part_ID, location.Capacity, location.LocationWidth, location.LocationHeight));
        Assert.NotEqual(DateTime.MinValue, location.Created);
        Assert.Equal(ScreenMode.SelectObjectScreen, ProjectRun.Screen);
    }
}

public sealed class LocationSceneTests
{
    /// <summary>
    /// Adds a location to the current project by filling the record directly instead of typing into
    /// the form, so a project must be open. Returns the record that was current before the save, on
    /// which the new GUID can be read.
    /// </summary>
    private static LocationJson NewLocation(ProjectRun run, string id)
    {
        ProjectRun.Handlers.GoToNewLocation();
        var location = ProjectRun.Core.aRCurrentLocationEntity!.aRLocation.value!;
        location.Location_ID = id;
        location.Part_ID = "X";
        location.PlacedObject = "Euro pallet";
        ProjectRun.Handlers.SaveLocation();
        run.Frames();
        return location;
    }

    [Fact]
    public void Saving_new_and_edited_locations_appends_once_and_keeps_places_and_identifiers()
    {
        using var run = new ProjectRun();
        run.CreateProject("L1", "P1", "W1");
        var first = NewLocation(run, "A-01");
        NewLocation(run, "A-02");

        Assert.True(Identifiers.IsGuid(first.GUID!));
        Assert.Equal(["A-01", "A-02"], ProjectRun.ListFile().projects![0].Locations!.Select(l => l.Location_ID));
        Assert.Equal(2, ProjectRun.LocationItems().Count);

        // Editing goes through the row's own button, which makes that location current and opens
        // the floor screen. Saving must then replace entry 0 and not append a third one.
        ProjectRun.Press(ProjectRun.LocationItems()[0].editButton!.sceneObject);
        Assert.Equal(ScreenMode.BuildSquareFloorScreen, PlannerScreen());
        var edited = ProjectRun.Core.aRCurrentLocationEntity!.aRLocation.value!;
        edited.Capacity = 99;
        ProjectRun.Handlers.SaveLocation();
        run.Frames();

        var locations = ProjectRun.ListFile().projects![0].Locations!;
        Assert.Equal(["A-01", "A-02"], locations.Select(l => l.Location_ID));
        Assert.Equal((first.GUID, 99), (locations[0].GUID, locations[0].Capacity));
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
    }

    private static ScreenMode PlannerScreen() => ProjectRun.Core.screenMode.value;

    /// <summary>
    /// Uses one fixed file name, so a later import in the same run overwrites the earlier file.
    /// </summary>
    private static void ImportText(ProjectRun run, string text)
    {
        var path = Path.Combine(ProjectRun.Folder, "in.csv");
        File.WriteAllText(path, text);
        run.FilePicker.nextPath = path;
        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        run.Frames();
    }

    /// <summary>
    /// Counts the handlers bound to a button. Reused rows must stay at one, as a second handler
    /// would run the action twice for a single press.
    /// </summary>
    private static int PressEntries(Vimtrel.Engine.Behaviour? button) => button!.sceneObject.GetBehaviour<Vimtrel.Engine.Ui.EventTrigger>()!.entries.Count;

    [Fact]
    public void Building_the_list_again_reuses_its_rows_and_their_buttons_act_on_the_locations_shown_now()
    {
        using var run = new ProjectRun();
        ImportText(run, "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID\nL1;P;W;A1;X\nL1;P;W;A2;X\nL1;P;W;A3;X");
        var rows = ProjectRun.LocationItems();
        Assert.Equal(["A1", "A2", "A3"], rows.Select(i => i.locationID!.text));

        // Reopening builds the list again: the same row objects, each button still bound once.
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        ProjectRun.Press(ProjectRun.ProjectItems().Single().sceneObject);
        run.Frames();
        // Compares the rows themselves, not just their texts, so it fails if the list was rebuilt
        // from new row objects.
        Assert.Equal(rows, ProjectRun.LocationItems());
        Assert.All(rows, r => Assert.Equal((1, 1, 1, 1), (PressEntries(r.deleteButton), PressEntries(r.editButton), PressEntries(r.showButton), PressEntries(r.planButton))));

        // A shorter file for the same project: the first rows show the new locations, the surplus one goes.
        ProjectRun.Handlers.GoToMainScreen();
        run.Frames();
        ImportText(run, "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID\nL1;P;W;B1;Y\nL1;P;W;B2;Y");
        Assert.Equal(rows.Take(2), ProjectRun.LocationItems());
        Assert.Equal(["B1", "B2"], ProjectRun.LocationItems().Select(i => i.locationID!.text));
        Assert.True(rows[2].sceneObject.isDestroyed);

        // The second row was first bound while it showed A2. Pressing it must now open B2, so its
        // handler has to look up the present location instead of the one it was bound with.
        ProjectRun.Press(rows[1].editButton!.sceneObject);
        Assert.Equal("B2", ProjectRun.Core.aRCurrentLocationEntity!.aRLocation.value!.Location_ID);
    }

    [Fact]
    public void An_imported_location_edited_and_saved_gets_an_identifier_in_place()
    {
        using var run = new ProjectRun();
        var path = Path.Combine(ProjectRun.Folder, "in.csv");
        File.WriteAllText(path, "Line_ID;PFEP_Name;WorkStation_Name;Location_ID;Part_ID\nL1;P;W;A1;X\nL1;P;W;A2;X");
        run.FilePicker.nextPath = path;
        ProjectRun.Press("PickFile", ScreenMode.MainScreen);
        run.Frames();

        // Neither imported location has a GUID, so the save cannot find its entry by one. The
        // second must still be replaced in place, and the first must stay without an identifier.
        ProjectRun.Press(ProjectRun.LocationItems()[1].editButton!.sceneObject);
        ProjectRun.Handlers.SaveLocation();
        run.Frames();

        var locations = ProjectRun.ListFile().projects![0].Locations!;
        Assert.Equal(["A1", "A2"], locations.Select(l => l.Location_ID));
        Assert.Null(locations[0].GUID);
        Assert.True(Identifiers.IsGuid(locations[1].GUID!));
    }

    [Fact]
    public void Deleting_a_location_asks_first_and_removes_exactly_that_one()
    {
        using var run = new ProjectRun();
        run.CreateProject("L1", "P1", "W1");
        NewLocation(run, "A-01");
        NewLocation(run, "A-02");
        NewLocation(run, "A-03");
        var controller = ApplicationController.instance!;

        // The middle one of three is deleted, so removing a neighbour by mistake would show in the
        // remaining names.
        ProjectRun.Press(ProjectRun.LocationItems()[1].deleteButton!.sceneObject);
        Assert.Equal("Do you really want to delete your location?", controller.confirmationPanelText!.text);
        ProjectRun.Press(controller.confirmationPanelCancelButton!.sceneObject);
        run.Frames();
        // Pressing the row's button has only asked the question; after cancelling, the file must
        // still list all three.
        Assert.Equal(3, ProjectRun.ListFile().projects![0].Locations!.Count);

        ProjectRun.Press(ProjectRun.LocationItems()[1].deleteButton!.sceneObject);
        ProjectRun.Press(controller.confirmationPanelConfirmButton!.sceneObject);
        run.Frames();

        Assert.Equal(["A-01", "A-03"], ProjectRun.ListFile().projects![0].Locations!.Select(l => l.Location_ID));
        Assert.Equal(["A-01", "A-03"], ProjectRun.LocationItems().Select(i => i.locationID!.text));
    }

    /// <summary>
    /// Plays one full keystroke: press and release fall into separate frames, each closed with
    /// EndFrame, so the key is up again before the test goes on.
    /// </summary>
    private static void Key(ProjectRun run, Engine.Input.Key key)
    {
        InputSnapshot.current.PressKey(key);
        run.Frames(1);
        InputSnapshot.current.EndFrame();
        InputSnapshot.current.ReleaseKey(key);
        run.Frames(1);
        InputSnapshot.current.EndFrame();
    }

    [Fact]
    public void The_delete_question_takes_Escape_as_cancel_and_Enter_as_confirm()
    {
        using var run = new ProjectRun();
        run.CreateProject("L1", "P1", "W1");
        NewLocation(run, "A-01");
        NewLocation(run, "A-02");
        var panel = ApplicationController.instance!.confirmationPanel!;

        // The project screen lies behind the question, so the test has to show that Escape is used
        // up by the panel and does not also leave that screen.
        ProjectRun.Press(ProjectRun.LocationItems()[0].deleteButton!.sceneObject);
        Key(run, Engine.Input.Key.Escape);
        run.Frames();
        // Escape closed only the question: the project screen stays, with both locations.
        Assert.False(panel.activeSelf);
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
        Assert.Equal(2, ProjectRun.ListFile().projects![0].Locations!.Count);

        ProjectRun.Press(ProjectRun.LocationItems()[0].deleteButton!.sceneObject);
        Key(run, Engine.Input.Key.Enter);
        run.Frames();

        Assert.False(panel.activeSelf);
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);
        Assert.Equal(["A-02"], ProjectRun.ListFile().projects![0].Locations!.Select(l => l.Location_ID));
    }

    [Fact]
    public void A_save_request_without_a_current_project_is_ignored_with_a_warning()
    {
        using var run = new ProjectRun();

        // The request is raised right after the start, with no project opened. It must end in a
        // warning and not in an exception or a stray project file.
        ProjectRun.Core.CreateEntity().isARSaveProjectRequest = true;
        run.Frames();

        Assert.Contains(run.Log, l => l.Type == Engine.LogType.Warning && l.Message.StartsWith("Project save ignored", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(ProjectRun.Folder, "project-*"));
    }
}

public sealed class ShowLocationSceneTests
{
    [Fact]
    public void Showing_a_saved_location_feeds_its_layout_back_into_the_placement()
    {
        using var run = new ProjectRun();
        var controller = ApplicationController.instance!;
        // The entry added below has blanks around its id on purpose; the placed object is expected
        // to carry the trimmed form, pallet-1.
        var template = new Engine.SceneObject("PalletTemplate");
        // The test's own entry stands first, before the scene's entry of the same name.
        controller.placeModelsTemplates.Insert(0, new WarehouseObject { name = "Euro pallet", id = " pallet-1 ", template = template, sizeBounds = new Vector3(1.2f, 0.15f, 0.8f) });
        run.CreateProject("L1", "P1", "W1");
        ProjectRun.Handlers.GoToNewLocation();
        var location = ProjectRun.Core.aRCurrentLocationEntity!.aRLocation.value!;
        (location.Location_ID, location.Part_ID, location.PlacedObject) = ("A-01", "X", "Euro pallet");
        (location.Position, location.Fill, location.Empty, location.Border, location.LeftRightMargin, location.TopBottomMargin) = (3, 5, 2, 4m, 10m, 12m);
        (location.LocationWidth, location.LocationHeight) = (2.35m, 1.2m);
        // The layout is saved and reloaded before it is shown, so the values checked below come
        // from the stored record and not from the one filled in here.
        ProjectRun.Handlers.SaveLocation();
        run.Frames();

        ProjectRun.Press(ProjectRun.LocationItems()[0].showButton!.sceneObject);

        var core = ProjectRun.Core;
        Assert.Equal(ScreenMode.PlaceObjectsScreen, core.screenMode.value);
        Assert.Equal("Euro pallet", core.aRSelectedWarehouseObject.value!.name);
        // Position 3 in the record selects this mode.
        Assert.Equal(PlacementMode.FromFrontToBack, core.aRPlacementMode.value);
        Assert.Equal(new Vector2(2.35f, 1.2f), core.aRCurrentFloorSize.value);
        // The amount is Fill plus Empty, 5 + 2 = 7.
        Assert.Equal(7, core.aRPlacementAmount.value);
        // Border is a single number used on both axes, giving (4, 4), while the inner gap takes
        // LeftRightMargin as x and TopBottomMargin as y.
        Assert.Equal((new Vector2(4f, 4f), new Vector2(10f, 12f)), (core.aRPlacementExternalGap.value, core.aRPlacementGap.value));
        var placed = Assert.Single(core.GetEntities(CoreMatcher.ARPlaceObject));
        Assert.Equal("pallet-1", placed.aRPlaceObjectID.value);
        // The placed object exists already but is hidden, while the notification asks the user to
        // find the orientation marker.
        Assert.False(placed.view.value!.activeSelf);
        Assert.Equal(new Vector3(1.2f, 0.15f, 0.8f), controller.selectedObjectBounds);
        Assert.Equal("A-01", core.aRCurrentLocationEntity!.aRLocation.value!.Location_ID);
        Assert.True(core.isARTrackedCamera);
        Assert.True(run.Notified("Find marker", "Find orientation marker to view location"));
    }

    [Fact]
    public void A_location_without_placed_object_cannot_be_shown_but_can_be_edited()
    {
        using var run = new ProjectRun();
        run.CreateProject("L1", "P1", "W1");
        ProjectRun.Handlers.GoToNewLocation();
        ProjectRun.Core.aRCurrentLocationEntity!.aRLocation.value!.Location_ID = "A-01";
        ProjectRun.Handlers.SaveLocation();
        run.Frames();

        // PlacedObject was never set, so there is no layout to show and the press must leave the
        // screen as it is.
        ProjectRun.Press(ProjectRun.LocationItems()[0].showButton!.sceneObject);
        Assert.Equal(ScreenMode.ProjectScreen, ProjectRun.Screen);

        // Editing starts from the floor measurement and needs no placed object, so the same row
        // can still be opened this way.
        ProjectRun.Press(ProjectRun.LocationItems()[0].editButton!.sceneObject);
        run.Frames(1);
        Assert.Equal(ScreenMode.BuildSquareFloorScreen, ProjectRun.Screen);
        Assert.True(run.Notified("Find marker", "Find orientation marker to edit measurement"));
    }
}
