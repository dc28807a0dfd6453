using System.Globalization;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Store;

namespace Vimtrel.Planner.Projects;

public enum SaveProjectMode
{
    Add = 1,
    Update = 2,
}

/// <summary>
/// Writes the current project's JSON and CSV files, brings its list item up to date and asks for the
/// list file to be rewritten.
/// </summary>
public sealed class ARProjectSaveSystem : ReactiveSystem<CoreEntity>
{
    private readonly ApplicationController? scene;

    private readonly Contexts contexts;

    public ProjectJson? projectJson;
    public readonly LocationJson locationJson = new();
    public SaveProjectMode saveProjectMode = SaveProjectMode.Add;

    // Records whose files this run of requests wrote: nothing changes them between two requests of one run.
    private readonly HashSet<ProjectJson> writtenNow = new(ReferenceEqualityComparer.Instance);

    public ARProjectSaveSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.scene = scene;
        this.contexts = contexts;
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.AnyOf(CoreMatcher.ARSaveProjectRequest));

    protected override bool Filter(CoreEntity entity) => true;

    protected override void Execute(List<CoreEntity> entities)
    {
        writtenNow.Clear();
        for (var i = 0; i < entities.Count; i++)
        {
            var request = entities[i];
            if (request.isARSaveProjectRequest)
            {
                Save(request);
            }
        }
        writtenNow.Clear();
    }

    private void Save(CoreEntity request)
    {
        var project = contexts.core.aRCurrentProjectEntity;
        if (project is null || !project.hasARProject || project.aRProject.value is not { Locations: not null } record)
        {
            // No flow asks this; writing a file for no project, or a list-less one, would only lose data.
            Log.Warning("Project save ignored: there is no current project with a location list");
            request.isARSaveProjectRequest = false;
            return;
        }

        projectJson = record;
        saveProjectMode = SaveProjectMode.Update;
        if (string.IsNullOrEmpty(record.GUID))
        {
            record.GUID = Global.Utils.GetGuid();
            saveProjectMode = SaveProjectMode.Add;
        }

        if (!writtenNow.Contains(record) && !WriteFiles(record))
        {
            request.isARSaveProjectRequest = false;
            return;
        }

        var controller = scene;
        var item = saveProjectMode == SaveProjectMode.Update ? FindItem(controller, record.GUID) : null;
        // An update whose item is missing (an import that brought its own identifier) gets a new one.
        var created = item is null;
        item ??= CreateItem(controller, project);
        item?.Show(record);

        if (saveProjectMode == SaveProjectMode.Add)
        {
            ProjectFeedback.Notification("Project save", "Your project has been saved to device", 0f, 2f, 2f);
        }
        else
        {
            ProjectFeedback.Notification("Project updated", "Your project has been updated on device", 0f, 2f, 2f);
        }
        if (created && item is not null)
        {
            ProjectUtils.AddProjectButtonsListeners(item, project);
        }

        request.isARSaveProjectRequest = false;
        ProjectFileEvents.Current.Written(record);
        controller?.canvasUILocationsContainer?.SetActive(true);
        contexts.core.CreateEntity().isARSaveProjectListRequest = true;
    }

    /// <summary>Both per-project files, or the failure reported; a new project that failed keeps no identifier and no files.</summary>
    private bool WriteFiles(ProjectJson record)
    {
        var guid = record.GUID!;
        var fileName = ProjectFiles.JsonFileName(guid);
        try
        {
            // On a store the row is the project's JSON; a file of it here would come back as a recovered project in the folder.
            if (Store.StoreSession.active is null)
            {
                ProjectStorage.Write(fileName, stream => ProjectFiles.WriteProjectFile(stream, record));
            }
            fileName = ProjectFiles.CsvFileName(guid);
            var culture = CultureInfo.CurrentCulture;
            ProjectStorage.Write(fileName, stream => ProjectFiles.WriteCsvFile(stream, record, locationJson, culture));
            writtenNow.Add(record);
            return true;
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e))
        {
            if (saveProjectMode == SaveProjectMode.Add)
            {
                // Files left under an identifier the list never names would come back as a second copy at the next start.
                record.GUID = null;
                ProjectStorage.TryDelete(ProjectFiles.JsonFileName(guid));
                ProjectStorage.TryDelete(ProjectFiles.CsvFileName(guid));
            }
            SaveFailure.Report(fileName, e);
            return false;
        }
    }

    private static ProjectUIItem? FindItem(ApplicationController? controller, string guid)
    {
        var container = controller?.canvasUIProjectsContainer;
        if (container is null)
        {
            return null;
        }
        var transform = container.transform;
        for (var i = 0; i < transform.childCount; i++)
        {
            var item = transform.GetChild(i).sceneObject.GetBehaviour<ProjectUIItem>();
            if (item is not null && string.Equals(item.GUID, guid, StringComparison.Ordinal))
            {
                return item;
            }
        }
        return null;
    }

    private static ProjectUIItem? CreateItem(ApplicationController? controller, CoreEntity project)
    {
        var container = controller?.canvasUIProjectsContainer;
        var template = controller?.canvasUIProjectsItemTemplate;
        if (container is null || template is null)
        {
            return null;
        }
        var copy = SceneObject.Instantiate(template, container.transform);
        copy.SetActive(true);
        if (project.hasView && project.view.value is { } old)
        {
            Global.Utils.Unlink(old);
            SceneObject.Destroy(old);
        }
        project.ReplaceView(copy);
        copy.Link(project);
        return copy.GetBehaviour<ProjectUIItem>();
    }
}
