/*
 * Holds the touch data of the Input context as components without behaviour; whatever reads and
 * writes them gives the values their meaning. Types marked Unique belong to one entity at a time,
 * while the others can sit on several entities at once, as separate fingers need. A component
 * keeps only its latest value, so earlier readings have Previous types of their own.
 */
using System.Numerics;
using Vimtrel.Ecs;

namespace Vimtrel.Planner.Model;

// The input context's catalog: per-finger touch state and the two-finger measures.

[Context("Input"), Unique]
public sealed class FirstTouchTypeComponent : IComponent { }

/// <summary>
/// Has no fields, so its presence on an entity is all it says.
/// </summary>
[Context("Input"), Unique]
public sealed class SecondTouchTypeComponent : IComponent { }

[Context("Input")]
public sealed class TouchDownComponent : IComponent { public Vector2 position; public float touchTimestamp; }

[Context("Input")]
public sealed class TouchDownPreviousComponent : IComponent { public Vector2 position; public float touchTimestamp; }

[Context("Input")]
public sealed class TouchDragComponent : IComponent { public Vector2 position; }

[Context("Input")]
public sealed class TouchDragDirectionComponent : IComponent { public float DragDistance; public Direction DragDirection; }

[Context("Input"), Unique]
public sealed class TouchesAngleComponent : IComponent { public float Angle; }

[Context("Input"), Unique]
public sealed class TouchesCenterComponent : IComponent { public Vector2 Position; }

[Context("Input"), Unique]
public sealed class TouchesDistanceComponent : IComponent { public float Distance; }

/// <summary>
/// Must use the same unit as TouchesAngleComponent, or the difference between the two means
/// nothing.
/// </summary>
[Context("Input"), Unique]
public sealed class TouchesPreviousAngleComponent : IComponent { public float Angle; }

[Context("Input"), Unique]
public sealed class TouchesPreviousCenterComponent : IComponent { public Vector2 Position; }

[Context("Input"), Unique]
public sealed class TouchesPreviousDistanceComponent : IComponent { public float Distance; }

[Context("Input")]
public sealed class TouchPositionComponent : IComponent { public Vector2 value; }

/// <summary>
/// Names its field position where TouchPositionComponent has value, so copying between them is
/// field by field.
/// </summary>
[Context("Input")]
public sealed class TouchPreviousPositionComponent : IComponent { public Vector2 position; }

[Context("Input")]
public sealed class TouchTypeComponent : IComponent { public int index; }

[Context("Input")]
public sealed class TouchUpComponent : IComponent { public Vector2 position; }

[Context("Input"), Unique]
public sealed class TouchZoomRatioComponent : IComponent { public float ZoomRatio; }
