/*
 * Runs the planner's main scene headless and lets a test act on it by object name, then read back
 * what happened. The constructor builds a PlannerRun, lets the caller prepare the storage folder,
 * attaches the recorders and headless dialogs, and runs three frames. Press and Type look objects
 * up through Find, while Projects, ListFile and FileBytes read entities and saved files. The
 * static members go through the shared context and the current ApplicationController, so a run
 * must be alive and two runs must not overlap. Saves and screen changes are carried out in frames,
 * so tests call Frames between acting and checking.
 */
using System.Text;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Ui;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Tests.Frame;

namespace Vimtrel.Planner.Tests.Projects;

/// <summary>
/// The real main scene, headless, with its own storage folder: presses named buttons, types into named
/// inputs, and records every notification raised and every log line.
/// </summary>
internal sealed class ProjectRun : IDisposable
{
    private readonly PlannerRun run;
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate instance; a second,
    /// identical lambda would not match it.
    /// </summary>
    private readonly LogCallback listener;

    /// <summary>
    /// The order matters: Folder depends on the world PlannerRun sets up, so prepareFolder can only
    /// run after it, and it must run before the first frames here so that they find the prepared
    /// files. The recorders are attached before those frames too, which is how start-up warnings
    /// end up in Log and Notifications.
    /// </summary>
    public ProjectRun(Action<string>? prepareFolder = null, string? store = null)
    {
        run = new PlannerRun(store: store);
        prepareFolder?.Invoke(Folder);
        listener = (message, _, type) => Log.Add((type, message));
        Engine.Log.messageReceived += listener;
        // Records a notification when it is added, so it stays in the list after it has left the
        // screen. A null title or description is stored as an empty string.
        Core.GetGroup(CoreMatcher.ARNotification).OnEntityAdded += (_, entity, _, _) =>
            Notifications.Add((entity.aRNotification.title ?? "", entity.aRNotification.description ?? ""));
        ShareSheet = new HeadlessShareSheet();
        FilePicker = new HeadlessFilePicker();
        run.world.platform.shareSheet = ShareSheet;
        run.world.platform.filePicker = FilePicker;
        run.Frames(3);
    }

    public PlannerRun Planner => run;

    public static CoreContext Core => Contexts.sharedInstance.core;

    public static string Folder => Global.Utils.GetStoragePath();

    public HeadlessShareSheet ShareSheet { get; }

    public HeadlessFilePicker FilePicker { get; }

    public List<(string Title, string Description)> Notifications { get; } = [];

    public List<(LogType Type, string Message)> Log { get; } = [];

    public static ScreenMode Screen => Core.screenMode.value;

    public void Frames(int count = 3) => run.Frames(count);

    /// <summary>
    /// Searches one screen when a mode is given, otherwise the whole UI canvas. Give the mode when
    /// a name may occur on several screens, since the first match wins. A missing name throws here,
    /// so a test stops at the lookup.
    /// </summary>
    public static SceneObject Find(string name, ScreenMode? screen = null)
    {
        var roots = screen is { } mode ? [PlannerRun.Root(mode)] : new[] { ApplicationController.instance!.uiCanvas!.sceneObject };
        foreach (var root in roots)
        {
            if (FindUnder(root.transform, name) is { } found)
            {
                return found;
            }
        }
        throw new InvalidOperationException("No object named " + name);
    }

    /// <summary>
    /// Searches depth first: a child is checked before its own children, and its whole subtree
    /// before its next sibling. The parent's own name is not compared, and whether an object is
    /// active plays no part.
    /// </summary>
    private static SceneObject? FindUnder(Transform parent, string name)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.sceneObject.name == name)
            {
                return child.sceneObject;
            }
            if (FindUnder(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>A planner taps the named object (see <see cref="PlannerRun.Tap"/>).</summary>
    public static void Press(string name, ScreenMode? screen = null) => PlannerRun.Tap(Find(name, screen));

    public static void Press(SceneObject target) => PlannerRun.Tap(target);

    public static InputField Input(string key) => Find(key).GetBehaviour<InputField>()!;

    /// <summary>Replaces the input's text as typing does, so the editing check runs.</summary>
    public static void Type(string key, string text)
    {
        var input = Input(key);
        // Clears the old text without raising a change, so that typing starts from an empty field
        // instead of appending.
        input.SetTextWithoutNotify("");
        input.Type(text);
    }

    public static UIMainScreen Handlers => ApplicationController.instance!.sceneObject.GetBehaviour<UIMainScreen>()!;

    public static byte[] FileBytes(string name) => File.ReadAllBytes(Path.Combine(Folder, name));

    public static string FileText(string name) => Encoding.UTF8.GetString(FileBytes(name));

    public static ProjectListJson ListFile() =>
        JsonConvertBytes.DeserializeObject<ProjectListJson>(FileBytes("ProjectsList.json"), Encoding.UTF8)!;

    public static CoreEntity[] Projects() => Core.GetEntities(CoreMatcher.ARProject);

    /// <summary>
    /// Single throws when no project or more than one has this Line_ID, so tests give their
    /// projects distinct lines.
    /// </summary>
    public static CoreEntity Project(string lineId) => Projects().Single(p => p.aRProject.value!.Line_ID == lineId);

    public static List<ProjectUIItem> ProjectItems() => Items<ProjectUIItem>(ApplicationController.instance!.canvasUIProjectsContainer!);

    /// <summary>The location list's rows, top to bottom: a pool the size of its view, so one per location only while the list fits it.</summary>
    public static List<LocationUIItem> LocationItems() => Items<LocationUIItem>(ApplicationController.instance!.canvasUILocationsContainer!);

    /// <summary>
    /// Looks at direct children only and returns them in child order. Children already marked
    /// destroyed are skipped, so an item being removed is not counted.
    /// </summary>
    private static List<T> Items<T>(SceneObject container)
        where T : Behaviour
    {
        var items = new List<T>();
        for (var i = 0; i < container.transform.childCount; i++)
        {
            var child = container.transform.GetChild(i).sceneObject;
            if (!child.isDestroyed && child.GetBehaviour<T>() is { } item)
            {
                items.Add(item);
            }
        }
        return items;
    }

    /// <summary>A run whose list file holds one project, L12 · Brackets · WS4, with a location per identifier.</summary>
    public static ProjectRun WithProject(params string[] locationIds) => new(folder =>
    {
        // The index feeds the part number: identifiers A and B give parts P-000 and P-001, both
        // with capacity 12. Without identifiers the project has an empty location list.
        var project = new ProjectJson
        {
            GUID = Guid.NewGuid().ToString("N"),
            Line_ID = "L12",
            PFEP_Name = "Brackets",
            WorkStation_Name = "WS4",
            Locations = [.. locationIds.Select((id, i) => new LocationJson
            {
                GUID = Guid.NewGuid().ToString("N"), Location_ID = id, Part_ID = "P-00" + i, Capacity = 12,
            })],
        };
        File.WriteAllBytes(Path.Combine(folder, "ProjectsList.json"), ProjectFiles.ListFileBytes(new ProjectListJson { projects = [project] }));
    });

    /// <summary>The window becomes <paramref name="width"/> × <paramref name="height"/> pixels, laid out again.</summary>
    public void Resize(int width, int height)
    {
        // The input snapshot and the world each hold a screen size, so both are set before the
        // frames that lay the window out again.
        Engine.Input.InputSnapshot.current.SetScreen(width, height, 96f);
        run.world.SetScreenSize(width, height);
        run.Frames(2);
    }

    /// <summary>
    /// Needs an exact match of both texts, and looks at what was raised during the run, not at what
    /// is still visible.
    /// </summary>
    public bool Notified(string title, string description) => Notifications.Contains((title, description));

    /// <summary>Creates a saved project through the form, as a planner does, and returns to the main screen.</summary>
    public CoreEntity CreateProject(string line, string pfep, string workstation)
    {
        Press("GoToNewProject", ScreenMode.MainScreen);
        Frames();
        Type("Line_ID", line);
        Type("PFEP_Name", pfep);
        Type("WorkStation_Name", workstation);
        Press("ConfirmProjectButton");
        Frames();
        // Looks the entity up by its line after the frames that follow the confirmation, so the
        // line must be unique. No navigation happens after confirming: tests that next need the
        // list or another new project call Handlers.GoToMainScreen themselves.
        return Project(line);
    }

    public void Dispose()
    {
        Engine.Log.messageReceived -= listener;
        run.Dispose();
    }
}
