using System.Text;
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// The navigation handlers every screen's buttons call, the location save and the CSV file pick. No
/// per-frame work.
/// </summary>
public sealed class UIMainScreen : Behaviour
{
    // The scene references it uses are those of the object it hangs on, the scene-reference holder.
    private ApplicationController? scene => sceneObject.GetBehaviour<ApplicationController>();

    /// <summary>Larger files are refused before they are read: no real project comes near it.</summary>
    internal const long MaxImportBytes = 10L * 1024 * 1024;

    private static CoreContext Core => Contexts.sharedInstance.core;

    public void GoToDetectFloor()
    {
        Core.ReplaceScreenMode(ScreenMode.BuildSquareFloorScreen);
        ProjectFeedback.Notification("Find marker", "Find orientation marker to begin measurement", 0f, 1f, 2f);
        Global.Utils.Instance.ActivateARCamera();
    }

    public void GoToNewProject()
    {
        var core = Core;
        core.ReplaceScreenMode(ScreenMode.ProjectScreen);
        ProjectFeedback.Notification("Create new project", "Enter project information", 0f, 0f, 1f);
        // The flag is unique; a project still open lets go of it.
        Global.Utils.ReleaseCurrentProject();
        var entity = core.CreateEntity();
        entity.AddARProject(new ProjectJson());
        entity.isARCurrentProject = true;
        scene?.canvasUILocationsContainer?.SetActive(false);
    }

    public void GoToNewLocation()
    {
        var core = Core;
        ProjectFeedback.Notification("Create new location", "Enter location information", 0f, 1f, 2f);
        if (core.aRCurrentLocationEntity is { } previous)
        {
            previous.isARCurrentLocation = false;
        }
        var entity = core.CreateEntity();
        entity.AddARLocation(new LocationJson());
        entity.isARCurrentLocation = true;
        SaveLocationPanel()?.SetActive(true);
    }

    public void GoToMainScreen()
    {
        var core = Core;
        scene?.canvasMeasureSizeText?.sceneObject.SetActive(false);
        core.ReplaceScreenMode(ScreenMode.MainScreen);
        if (core.aRCurrentProjectEntity is { } project)
        {
            // A project never saved leaves nothing behind for the next list save to write.
            if (project.hasARProject && string.IsNullOrEmpty(project.aRProject.value?.GUID))
            {
                project.RemoveARProject();
            }
            project.isARCurrentProject = false;
        }
        if (core.aRCurrentLocationEntity is { } location)
        {
            if (location.hasARLocation)
            {
                location.RemoveARLocation();
            }
            location.isARCurrentLocation = false;
        }
        core.CreateEntity().isARLoadLocationListRequest = true;
        Global.Utils.ClearPlacedObjects();
    }

    public void GoToPlaceScreen() => Core.ReplaceScreenMode(ScreenMode.PlaceObjectsScreen);

    public void GoToProjectScreen()
    {
        var core = Core;
        core.ReplaceScreenMode(ScreenMode.ProjectScreen);
        if (core.aRCurrentLocationEntity is { } location)
        {
            location.isARCurrentLocation = false;
        }
        var project = core.aRCurrentProjectEntity;
        var saved = project is not null && project.hasARProject && !string.IsNullOrEmpty(project.aRProject.value?.GUID);
        scene?.canvasUILocationsContainer?.SetActive(saved);
        Global.Utils.ClearPlacedObjects();
    }

    public void GoToLocationScreen() => Core.ReplaceScreenMode(ScreenMode.LocationScreen);

    public void GoToScreen(ScreenMode screenMode) => Core.ReplaceScreenMode(screenMode);

    public void SaveLocation()
    {
        var core = Core;
        var projectEntity = core.aRCurrentProjectEntity;
        var locationEntity = core.aRCurrentLocationEntity;
        if (projectEntity is null || !projectEntity.hasARProject || projectEntity.aRProject.value is not { } project ||
            locationEntity is null || !locationEntity.hasARLocation || locationEntity.aRLocation.value is not { } location)
        {
            // A measurement begun from the projects list has nowhere to go: say so and keep the planner's work on screen.
            Log.Warning("Location save ignored: there is no current project and location");
            ProjectFeedback.NoProjectForLocation();
            return;
        }
        core.ReplaceScreenMode(ScreenMode.ProjectScreen);

        if (string.IsNullOrEmpty(location.GUID))
        {
            location.GUID = Global.Utils.GetGuid();
            if (project.Locations is null || project.Locations.Count == 0)
            {
                project.Locations = [];
            }
            // An imported location opened for editing already stands in the list; it only needed its identifier.
            if (!project.Locations.Contains(location))
            {
                project.Locations.Add(location);
            }
        }
        else if (project.Locations is { } locations)
        {
            for (var i = 0; i < locations.Count; i++)
            {
                if (string.Equals(locations[i].GUID, location.GUID, StringComparison.Ordinal))
                {
                    locations[i] = location;
                    break;
                }
            }
        }

        locationEntity.isARCurrentLocation = false;
        core.CreateEntity().isARSaveProjectRequest = true;
        core.CreateEntity().isARLoadLocationListRequest = true;
        // The layout is stored; left standing, its objects would mix with the next location shown.
        Global.Utils.ClearPlacedObjects();
    }

    public void PickFile()
    {
        var picker = PlatformServices.current.filePicker;
        var fileType = picker.ConvertExtensionToFileType("csv;xlsx");
        if (picker.isBusy)
        {
            return;
        }
        var permission = picker.PickFile(OnFilePicked, fileType);
        Log.Message("Permission result: " + permission);
    }

    internal static void OnFilePicked(string? path)
    {
        if (path is null)
        {
            Log.Message("Operation cancelled");
            return;
        }
        Log.Message("Picked file: " + path);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Could not find file '" + path + "'", path);
        }
        // A pipe, a device or a growing file says nothing true about its length: the limit is kept while reading.
        switch (BoundedRead.TryReadAll(path, MaxImportBytes, out var bytes))
        {
            case BoundedRead.Outcome.NotRegularFile:
                ProjectFeedback.Notification("Import error", "Import error - " + Path.GetFileName(path) + " is not a regular file", 0f, 0f, 2f);
                return;
            case BoundedRead.Outcome.TooLarge:
                ProjectFeedback.Notification("Import error", "Import error - file is larger than 10 MB", 0f, 0f, 2f);
                return;
        }
        if (WorkbookImport.IsWorkbook(path))
        {
            var name = Path.GetFileName(path);
            if (bytes.Length < ImportBusy.AnnouncedBytes || !ImportBusy.ImportLater(name, bytes.Length, () => WorkbookImport.Import(name, bytes)))
            {
                WorkbookImport.Import(name, bytes);
            }
            return;
        }
        // The byte order mark stays in the text; the import itself looks past it.
        var text = ImportText.Decode(bytes);
        if (bytes.Length >= ImportBusy.AnnouncedBytes && ImportBusy.ImportLater(Path.GetFileName(path), bytes.Length, text))
        {
            return;
        }
        ProjectUtils.ImportProject(text);
    }

    private SceneObject? SaveLocationPanel() =>
        scene?.saveLocationButton?.transform.parent?.sceneObject;
}
