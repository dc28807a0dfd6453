namespace Vimtrel.Planner.Model;

/// <summary>
/// The behaviour that owns the system lists. The scene-reference holder starts it before it selects the
/// first screen, so the screen system exists whichever of the two the engine starts first.
/// </summary>
internal interface ISystemsOwner
{
    /// <summary>The start step, run at most once.</summary>
    void EnsureStarted();
}
