using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Shell;
using Vimtrel.Planner.Store;

namespace Vimtrel.Planner.Projects;

/// <summary>Rewrites the list file from the project entities, then asks for the list to be read back.</summary>
public sealed class ARProjectListSaveSystem : ReactiveSystem<CoreEntity>
{
    private readonly Contexts contexts;
    private readonly IGroup<CoreEntity> projects;
    private readonly HashSet<string> written = new(StringComparer.Ordinal);

    public ARProjectListSaveSystem(Contexts contexts)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.contexts = contexts;
        projects = contexts.core.GetGroup(CoreMatcher.ARProject);
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.AnyOf(CoreMatcher.ARSaveProjectListRequest));

    protected override bool Filter(CoreEntity entity) => true;

    protected override void Execute(List<CoreEntity> entities)
    {
        // Requests served together would write the same records into the same file one after another: one write answers them all.
        var asked = false;
        for (var i = 0; i < entities.Count; i++)
        {
            var request = entities[i];
            asked |= request.isARSaveProjectListRequest;
            request.isARSaveProjectListRequest = false;
        }
        if (!asked)
        {
            return;
        }
        try
        {
            ProjectListFile.Save(Collect(projects, written), DateTime.UtcNow);
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e))
        {
            // Nothing is read back: the records in memory are the newest the planner has.
            if (e is Store.StoreSaveKeptException kept)
            {
                SaveFailure.Report(kept.Message, "Project save kept. " + kept.Message);
            }
            else
            {
                SaveFailure.Report(ProjectListFile.Name, e);
            }
            return;
        }
        ProjectStoreState.Current.unwritten = false;
        contexts.core.CreateEntity().isARLoadProjectListRequest = true;
    }

    /// <summary>One record per identifier, the first entity's, leaving out projects awaiting deletion.</summary>
    internal static ProjectListJson Collect(IGroup<CoreEntity> projects, HashSet<string> written)
    {
        var list = new ProjectListJson { projects = [] };
        written.Clear();
        var entities = projects.GetEntities();
        for (var i = 0; i < entities.Length; i++)
        {
            var entity = entities[i];
            var record = entity.aRProject.value;
            if (entity.isARDeleteProject || record is null)
            {
                continue;
            }
            // Every record without identifier falls into one group, like any other identifier.
            if (written.Add(record.GUID ?? ""))
            {
                list.projects.Add(record);
            }
        }
        return list;
    }
}

/// <summary>
/// Throws away every project entity and list item and rebuilds them from the list file, carrying the
/// current-project flag across by identifier.
/// </summary>
public sealed class ARProjectListLoadSystem : ReactiveSystem<CoreEntity>
{
    private readonly Contexts contexts;

    public string currentProjectGUID = "";

    public ARProjectListLoadSystem(Contexts contexts)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.contexts = contexts;
        ProjectListFile.Forget();
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.ARLoadProjectListRequest);

    protected override bool Filter(CoreEntity entity) => true;

    protected override void Execute(List<CoreEntity> entities)
    {
        Load();
        for (var i = 0; i < entities.Count; i++)
        {
            entities[i].isARLoadProjectListRequest = false;
        }
    }

    private void Load()
    {
        currentProjectGUID = "";
        var state = ProjectStoreState.Current;
        // After a failed write the files are behind: the list is rebuilt from the records in memory.
        var list = state.unwritten
            ? ARProjectListSaveSystem.Collect(contexts.core.GetGroup(CoreMatcher.ARProject), new HashSet<string>(StringComparer.Ordinal))
            : null;
        var old = contexts.core.GetEntities(CoreMatcher.ARProject);
        for (var i = 0; i < old.Length; i++)
        {
            var entity = old[i];
            if (entity.hasView && entity.view.value is { } view)
            {
                Global.Utils.Unlink(view);
                SceneObject.DestroyImmediate(view);
            }
            if (entity.isARCurrentProject)
            {
                currentProjectGUID = entity.aRProject.value?.GUID ?? "";
            }
            entity.RemoveAllComponents();
            entity.Destroy();
        }

        if (list is null)
        {
            // The first read of a run looks for an interrupted save; a damaged list, for the projects it lost.
            var first = !state.recoveryChecked;
            state.recoveryChecked = true;
            var mends = new ListMends();
            list = ProjectListFile.Load(out var identifiersFixed, mends);
            list ??= mends.Any ? new ProjectListJson() : null;
            if ((first || mends.Any) && list is not null)
            {
                ProjectRecovery.Recover(list, identifiersFixed, mends);
            }
        }
        if (list?.projects is not { } records)
        {
            return;
        }

        var controller = ApplicationController.instance;
        var container = controller?.canvasUIProjectsContainer;
        var template = controller?.canvasUIProjectsItemTemplate;
        if (container is null || template is null)
        {
            return;
        }
        ProjectUtils.DestroyItems(container, template, Global.Tags.AR_UI_PROJECT_ITEM, immediate: true);

        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var copy = SceneObject.Instantiate(template, container.transform);
            var item = copy.GetBehaviour<ProjectUIItem>();
            item?.Show(record);
            copy.SetActive(true);

            var entity = contexts.core.CreateEntity();
            entity.AddARProject(record);
            entity.AddView(copy);
            copy.Link(entity);
            if (currentProjectGUID.Length > 0 && string.Equals(currentProjectGUID, record.GUID, StringComparison.Ordinal))
            {
                entity.isARCurrentProject = true;
            }
            if (item is not null)
            {
                ProjectUtils.AddProjectButtonsListeners(item, entity);
            }
        }
    }
}
