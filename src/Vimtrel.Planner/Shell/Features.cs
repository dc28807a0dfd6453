using Vimtrel.Ecs;
using Vimtrel.Planner.Export;
using Vimtrel.Planner.Input;
using Vimtrel.Planner.Measure;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Placement;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Tracking;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Shell;

// The seven features of the frame; each hands its systems the scene references they use. Member order is the order of execution each frame; a system
// added later goes into the slot named by the comment of its feature, so the flattened order holds.

/// <summary>Touch state first, so every later system sees this frame's touches.</summary>
public sealed class ARInputFeature : Feature
{
    public ARInputFeature(Contexts contexts)
        : base("ARInput Feature")
    {
        Add(new UpdateTouchComponentsSystem(contexts));
    }
}

public sealed class ARCanvasFeature : Feature
{
    public ARCanvasFeature(Contexts contexts)
        : base("ARCanvas Feature")
    {
        Add(new ARUIRaycastCountSystem(contexts));
    }
}

public sealed class ARTrackingFeature : Feature
{
    public ARTrackingFeature(Contexts contexts, ApplicationController? scene)
        : base("ARTracking Feature")
    {
        Add(new ARTrackableImageMarkersManagerSystem(contexts, scene));
    }
}

public sealed class ARFloorFeature : Feature
{
    public ARFloorFeature(Contexts contexts, ApplicationController? scene)
        : base("ARFloor Feature")
    {
        Add(new ARSquareFloorPlaceHelperSystem(contexts, scene));
    }
}

public sealed class ARNotificationFeature : Feature
{
    public ARNotificationFeature(Contexts contexts, ApplicationController? scene)
        : base("ARNotification Feature")
    {
        Add(new ARUINotificationSystem(contexts, scene));
    }
}

public sealed class ARUIFeature : Feature
{
    public ARUIFeature(Contexts contexts, ApplicationController? scene)
        : base("ARUI Feature")
    {
        ArgumentNullException.ThrowIfNull(contexts);
        Add(new ARUIReselectObjectSystem(contexts, scene));
        Add(new ARUIRotateObjectSystem(contexts, scene));

        Add(new ARUISquareFloorPlaceHelperSystem(contexts, scene));
    }
}

public sealed class ARPlaceObjectFeature : Feature
{
    public ARPlaceObjectFeature(Contexts contexts, ApplicationController? scene)
        : base("ARPlaceObject Feature")
    {
        Add(new ARPlaceObjectHelperSystem(contexts, scene));
        Add(new ARPlaceObjectAutomaticSystem(contexts, scene));
        Add(new ARDeleteObjectsSystem(contexts));
    }
}

/// <summary>
/// Load before save, so a list reload always sees the files written by the previous frame, and the
/// list save after the project save so a saved project reaches the list file in the same frame.
/// </summary>
public sealed class ARProjectFeature : Feature
{
    public ARProjectFeature(Contexts contexts, ApplicationController? scene)
        : base("ARProject Feature")
    {
        Add(new ARProjectListLoadSystem(contexts, scene));
        Add(new ARLocationListLoadSystem(contexts, scene));

        Add(new ARProjectMoveToMarkerSystem(contexts, scene));

        Add(new ARProjectSaveSystem(contexts, scene));
        Add(new ARLocationDeleteSystem(contexts));
        Add(new ARProjectDeleteSystem(contexts));
        Add(new ARProjectListSaveSystem(contexts));
        Add(new ARProjectExportSystem(contexts));
    }
}
