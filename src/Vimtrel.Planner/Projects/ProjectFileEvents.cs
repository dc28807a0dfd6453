using Vimtrel.Engine;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Projects;

/// <summary>
/// Tells the features that keep files of their own beside a project's (its hall poses, say) when the
/// project's files were written, so theirs follow in the same frame.
/// </summary>
internal sealed class ProjectFileEvents
{
    internal static ProjectFileEvents Current => World.current.GetModule<ProjectFileEvents>();

    /// <summary>After the project's JSON and CSV files were written.</summary>
    public event Action<ProjectJson>? written;

    internal void Written(ProjectJson project) => written?.Invoke(project);
}
