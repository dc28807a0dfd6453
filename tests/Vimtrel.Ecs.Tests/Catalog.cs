/*
 * Declares the components from which the Core and Input contexts, entities, matchers and lookups
 * used by the tests are generated. The Context attribute picks the context, Unique adds accessors
 * on the context itself, and a class without fields becomes a bool flag. Field order becomes the
 * parameter order of Add and Replace, and names decide the sorted indices, so edits here change
 * what the tests expect.
 */
using System.Numerics;

// A small catalog with the names, shapes and ordering traps of the application's one.
namespace Vimtrel.Ecs.Tests;

public enum ScreenMode
{
    MainScreen = 0,
    BuildSquareFloorScreen = 1,
}

public enum PlacementMode
{
    None = 0,
    /// <summary>
    /// The allocation test adds this number into its expected sum, so it must stay 1.
    /// </summary>
    Free = 1,
    FromLeftToRight = 2,
}

public enum ARNotTrackingReason
{
    None = 0,
    Initializing = 1,
}

[Context("Core")]
public sealed class ARNotificationComponent : IComponent
{
    public string title = string.Empty;
    public string description = string.Empty;
    public float showDelay;
    public float hideDelay;
    public float duration;
}

[Context("Core")]
[Unique]
public sealed class ARNotTrackingReasonComponent : IComponent
{
    public ARNotTrackingReason value;
}

/// <summary>
/// Without fields and without Unique: a flag that several entities can carry at once, written on
/// the entity.
/// </summary>
[Context("Core")]
public sealed class ARSaveProjectRequestComponent : IComponent
{
}

[Context("Core")]
[Unique]
public sealed class ARPlacementModeComponent : IComponent
{
    public PlacementMode value;
}

/// <summary>
/// Without fields but unique: the flag is written on the context, which creates or destroys the
/// entity that holds it.
/// </summary>
[Context("Core")]
[Unique]
public sealed class ARRequestConfirmComponent : IComponent
{
}

[Context("Core")]
public sealed class ARParentTransformComponent : IComponent
{
    public object? transform;
    public bool worldPositionStays;
}

[Context("Core")]
[Unique]
public sealed class ScreenModeComponent : IComponent
{
    public ScreenMode value;
}

[Context("Core")]
public sealed class ViewComponent : IComponent
{
    public object? value;
}

[Context("Input")]
[Unique]
public sealed class TouchesPreviousDistanceComponent : IComponent
{
    public float Distance;
}

[Context("Input")]
public sealed class TouchPositionComponent : IComponent
{
    public Vector2 value;
}

[Context("Input")]
public sealed class TouchDownComponent : IComponent
{
    public Vector2 position;
    public float touchTimestamp;
}

[Context("Input")]
[Unique]
public sealed class FirstTouchTypeComponent : IComponent
{
}

[Context("Input")]
[Unique]
public sealed class TouchZoomRatioComponent : IComponent
{
    public float ZoomRatio;
}
