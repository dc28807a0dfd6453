using System.Collections;
using System.Text;
using Vimtrel.Ecs;
using Vimtrel.Engine;
using Vimtrel.Engine.Platform;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>Deletes a confirmed project: its two files, its list item and its entity, then the list file entry.</summary>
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

    protected override bool Filter(CoreEntity entity) => entity.hasARProject && entity.isARDeleteProject;

    protected override void Execute(List<CoreEntity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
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
        ProjectStorage.DeleteIfExists(ProjectFiles.JsonFileName(guid));
        ProjectStorage.DeleteIfExists(ProjectFiles.CsvFileName(guid));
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

/// <summary>Hands a project's CSV file to the share sheet one frame later and reports the outcome.</summary>
public sealed class ARProjectExportSystem : ReactiveSystem<CoreEntity>
{
    internal const string Subject = "Export to Vimtrel.csv";

    private readonly Contexts contexts;

    public ARProjectExportSystem(Contexts contexts)
        : base(contexts?.core ?? throw new ArgumentNullException(nameof(contexts)))
    {
        this.contexts = contexts;
    }

    protected override ICollector<CoreEntity> GetTrigger(IContext<CoreEntity> context) =>
        context.CreateCollector(CoreMatcher.AnyOf(CoreMatcher.ARExportProjectRequest));

    protected override bool Filter(CoreEntity entity) => entity.hasARProject;

    protected override void Execute(List<CoreEntity> entities)
    {
        for (var i = 0; i < entities.Count; i++)
        {
            var entity = entities[i];
            entity.isARExportProjectRequest = false;
            contexts.core.CreateEntity().AddCoroutine(Share(entity.aRProject.value?.GUID ?? ""));
        }
    }

    private static IEnumerator Share(string guid)
    {
        yield return null;
        var path = ProjectStorage.PathOf(ProjectFiles.CsvFileName(guid));
        if (!File.Exists(path))
        {
            ProjectFeedback.Notification("Share location", "File not exists error", 0f, 0f, 4f);
            Log.Warning("File not exists error: " + path);
            yield break;
        }
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(path));
        PlatformServices.current.shareSheet.Share(path, Subject, text, Subject, OnShareResult);
    }

    private static void OnShareResult(ShareResult result, string? target)
    {
        ProjectFeedback.Notification("Share location", "Share result: " + result, 0f, 0f, 4f);
        // Where the copy went, beside the result: the planner looks for the file next.
        if (result == ShareResult.Shared && target is not null && Path.IsPathFullyQualified(target))
        {
            ProjectFeedback.Notification("Copy saved", "Saved as " + target, 0f, 4f, 2f);
        }
        else if (result == ShareResult.Shared && target == "clipboard")
        {
            ProjectFeedback.Notification("Copy saved", "The project's CSV text is on the clipboard", 0f, 2f, 2f);
        }
    }
}
