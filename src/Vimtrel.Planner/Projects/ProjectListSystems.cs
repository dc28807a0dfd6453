using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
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
/// Brings the project entities and list items in line with the list file: a listed project keeps its
/// entity and row with the record read, the others are made or thrown away, and the current-project
/// flag is carried across by identifier.
/// </summary>
public sealed class ARProjectListLoadSystem : ReactiveSystem<CoreEntity>
{
    private readonly ApplicationController? scene;

    private readonly Contexts contexts;
    private readonly Dictionary<string, CoreEntity> reusable = new(StringComparer.Ordinal);
    private readonly List<SceneObject> rows = [];
    private readonly HashSet<SceneObject> claimed = new(ReferenceEqualityComparer.Instance);

    public string currentProjectGUID = "";

    public ARProjectListLoadSystem(Contexts contexts, ApplicationController? scene)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.scene = scene;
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
        // The projects there are, by identifier: a record read again takes its project's entity and row
        // instead of a new one, so a reload after a save costs what changed, not the whole list.
        reusable.Clear();
        var old = contexts.core.GetEntities(CoreMatcher.ARProject);
        for (var i = 0; i < old.Length; i++)
        {
            var entity = old[i];
            if (entity.isARCurrentProject)
            {
                currentProjectGUID = entity.aRProject.value?.GUID ?? "";
            }
            if (entity.aRProject.value?.GUID is not { } guid || !entity.hasView || entity.view.value?.GetBehaviour<ProjectUIItem>() is null
                || !reusable.TryAdd(guid, entity))
            {
                Drop(entity);
            }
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

        var controller = scene;
        var container = controller?.canvasUIProjectsContainer;
        var template = controller?.canvasUIProjectsItemTemplate;
        if (list?.projects is not { } records || container is null || template is null)
        {
            DropUnclaimed();
            return;
        }

        rows.Clear();
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var entity = record.GUID is { } guid && reusable.Remove(guid, out var kept) ? kept : null;
            SceneObject row;
            if (entity is not null)
            {
                row = entity.view.value!;
                entity.ReplaceARProject(record);
                row.GetBehaviour<ProjectUIItem>()!.Show(record);
            }
            else
            {
                row = SceneObject.Instantiate(template, container.transform);
                var item = row.GetBehaviour<ProjectUIItem>();
                item?.Show(record);
                row.SetActive(true);
                entity = contexts.core.CreateEntity();
                entity.AddARProject(record);
                entity.AddView(row);
                row.Link(entity);
                if (item is not null)
                {
                    ProjectUtils.AddProjectButtonsListeners(item, entity);
                }
            }
            entity.isARCurrentProject = currentProjectGUID.Length > 0 && string.Equals(currentProjectGUID, record.GUID, StringComparison.Ordinal);
            rows.Add(row);
        }
        DropUnclaimed();
        // Rows of no project (none should be left) go; the rest stand in the list's order after whatever else the container holds.
        claimed.Clear();
        foreach (var row in rows)
        {
            claimed.Add(row);
        }
        var transform = container.transform;
        for (var i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child != template && string.Equals(child.tag, Global.Tags.AR_UI_PROJECT_ITEM, StringComparison.Ordinal) && !claimed.Contains(child))
            {
                Global.Utils.Unlink(child);
                SceneObject.DestroyImmediate(child);
            }
        }
        var start = transform.childCount - rows.Count;
        for (var i = 0; i < rows.Count; i++)
        {
            if (transform.GetChild(start + i) != rows[i].transform)
            {
                rows[i].transform.SetSiblingIndex(start + i);
            }
        }
        rows.Clear();
        claimed.Clear();
    }

    private void DropUnclaimed()
    {
        foreach (var entity in reusable.Values)
        {
            Drop(entity);
        }
        reusable.Clear();
    }

    private static void Drop(CoreEntity entity)
    {
        if (entity.hasView && entity.view.value is { } view)
        {
            Global.Utils.Unlink(view);
            SceneObject.DestroyImmediate(view);
        }
        entity.RemoveAllComponents();
        entity.Destroy();
    }
}
