/*
 * Turns an export request on an entity that has a project into a deferred CSV share. Execute
 * clears the request and starts Share as a coroutine on a new entity, and Share yields once before
 * it hands the project to ExportRun.
 */
using System.Collections;
using Vimtrel.Ecs;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Export;

/// <summary>Hands a project's CSV file to the share sheet one frame later and reports the outcome.</summary>
public sealed class ARProjectExportSystem : ReactiveSystem<CoreEntity>
{
    internal const string Subject = CsvExporter.Subject;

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
            // Clearing the request makes it one-shot, so a later export can raise it again.
            entity.isARExportProjectRequest = false;
            // The project is read here, before the coroutine's wait; a null one becomes an empty
            // project.
            contexts.core.CreateEntity().AddCoroutine(Share(entity.aRProject.value ?? new ProjectJson()));
        }
    }

    private static IEnumerator Share(ProjectJson project)
    {
        yield return null;
        ExportRun.Share(Exporters.Csv, ExportSubject.Of(project));
    }
}
