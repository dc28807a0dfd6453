namespace Vimtrel.Planner.Model;

/// <summary>Main direction of a drag on the screen.</summary>
public enum Direction
{
    left = 0,
    right = 1,
    down = 2,
    up = 3,
}

/// <summary>Fill order of a location's objects. There is no zero: 0 in a record means not placed yet.</summary>
public enum PlacementMode
{
    Free = 1,
    FromLeftToRight = 2,
    FromFrontToBack = 3,
}

/// <summary>The seven screens; exactly one is active.</summary>
public enum ScreenMode
{
    MainScreen = 0,
    BuildSquareFloorScreen = 1,
    ProjectScreen = 2,
    LocationScreen = 3,
    SelectObjectScreen = 4,
    SelectPlaceModeScreen = 5,
    PlaceObjectsScreen = 6,
}

/// <summary>Kind of catalog object; equipment has no filled or empty state.</summary>
public enum VimtrelType
{
    Container = 0,
    Equipment = 1,
}
