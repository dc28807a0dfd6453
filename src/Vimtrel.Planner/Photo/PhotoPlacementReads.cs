using System.Numerics;
using Vimtrel.Planner.Catalog;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Shell;

namespace Vimtrel.Planner.Photo;

/// <summary>What the photo panel reads from the run's entities and the controller: the placement screen's settings and the current location.</summary>
internal static class PhotoPlacementReads
{
    /// <summary>The placement screen's current location, if it has one.</summary>
    internal static LocationJson? CurrentLocation()
    {
        var current = Contexts.sharedInstance.core.aRCurrentLocationEntity;
        return current is { hasARLocation: true } ? current.aRLocation.value : null;
    }

    /// <summary>Goes to the project screen's form for a new location.</summary>
    internal static void GoToNewLocation()
    {
        if (ApplicationController.instance is { } controller)
        {
            ProjectScreens.Handlers(controller).GoToNewLocation();
        }
    }

    /// <summary>
    /// The location as the placement screen lays it out now: its size, mode, gaps and amount from the screen's
    /// settings where set (the record gets them only once the objects are placed at the marker), else the record's.
    /// </summary>
    internal static (LocationJson location, Vector3? objectSize) PlacementNow(LocationJson record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var core = Contexts.sharedInstance.core;
        var now = new LocationJson
        {
            PlacedObject = record.PlacedObject,
            Capacity = record.Capacity,
            Fill = record.Fill,
            Empty = record.Empty,
            Position = core.hasARPlacementMode ? (int)core.aRPlacementMode.value : record.Position,
            Border = core.hasARPlacementExternalGap ? (decimal)core.aRPlacementExternalGap.value.X : record.Border,
            LeftRightMargin = core.hasARPlacementGap ? (decimal)core.aRPlacementGap.value.X : record.LeftRightMargin,
            TopBottomMargin = core.hasARPlacementGap ? (decimal)core.aRPlacementGap.value.Y : record.TopBottomMargin,
            LocationWidth = core.hasARCurrentFloorSize ? (decimal)core.aRCurrentFloorSize.value.X : record.LocationWidth,
            LocationHeight = core.hasARCurrentFloorSize ? (decimal)core.aRCurrentFloorSize.value.Y : record.LocationHeight,
        };
        if (core.hasARPlacementAmount)
        {
            now.Fill = core.aRPlacementAmount.value;
            now.Empty = 0;
        }

        var bounds = ApplicationController.instance?.selectedObjectBounds ?? Vector3.Zero;
        return (now, bounds.X > 0 && bounds.Z > 0 ? bounds : CatalogSizes.Of(record.PlacedObject));
    }
}
