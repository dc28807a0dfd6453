using System.Collections;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Store;

namespace Vimtrel.Planner.Projects;

/// <summary>Deletes a confirmed project: its two files and its data of our own, its list item and its entity, then the list file entry.</summary>
public sealed class ARProjectDeleteSystem : ReactiveSystem<CoreEntity>
{
    private readonly Contexts contexts;

    public ARProjectDeleteSystem(Contexts contexts)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.contexts = contexts;
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.AnyOf(CoreMatcher.ARRequestConfirm));

    /// <summary>
    /// A confirmation on an entity not marked for deletion is ignored here, and its flag is left as
    /// it is.
    /// </summary>
    protected override bool Filter(CoreEntity entity) => entity.hasARProject && entity.isARDeleteProject;

    protected override void Execute(List<CoreEntity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            // Cleared before the delete, so a project that Delete leaves in place does not stay
            // confirmed.
            entity.isARRequestConfirm = false;
            Delete(entity);
        }
    }

    private void Delete(CoreEntity entity)
    {
        var guid = entity.aRProject.value?.GUID;
        if (string.IsNullOrEmpty(guid))
        {
            return;
        }
        var name = ProjectNames.Label(entity.aRProject.value);
        var file = ProjectFiles.JsonFileName(guid);
        try
        {
            ProjectStorage.DeleteIfExists(file);
            file = ProjectFiles.CsvFileName(guid);
            ProjectStorage.DeleteIfExists(file);
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e))
        {
            // The project stays listed and on screen: the list names it still, and a start writes back a file
            // deleted before the refusal.
            entity.isARDeleteProject = false;
            DeleteFailure.Report(file, e);
            return;
        }
        ProjectData.TryDeleteAll(guid);
        Store.StoreSession.active?.MarkDeleted(guid);
        if (entity.hasView && entity.view.value is { } view)
        {
            Global.Utils.Unlink(view);
            SceneObject.Destroy(view);
        }
        entity.RemoveAllComponents();
        entity.Destroy();
        ProjectFeedback.Notification("Project deleted", (name.Length == 0 ? "The project" : name) + " was deleted", 0f, 2f, 2f);
        contexts.core.CreateEntity().isARSaveProjectListRequest = true;
    }
}
