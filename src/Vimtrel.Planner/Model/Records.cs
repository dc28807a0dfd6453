/*
 * Nests plain mutable records, list to project to location; nothing here validates them, and
 * strings and lists may be null.
 */
namespace Vimtrel.Planner.Model;

// Field order is the order of the JSON members and of the CSV columns; do not reorder.
public sealed class ProjectJson
{
    public string? GUID;
    public string? Line_ID;
    public string? PFEP_Name;
    public string? WorkStation_Name;
    public List<LocationJson>? Locations;
    public DateTime Created;
    public DateTime Updated;
}

public sealed class LocationJson
{
    public string? GUID;
    public string? Location_ID;
    public string? Part_ID;
    public int Capacity;
    public int Fill;
    public int Empty;
    /// <summary>
    /// A PlacementMode cast to int: renumbering that enum would change how existing records are
    /// laid out.
    /// </summary>
    public int Position;
    public decimal Border;
    public decimal LeftRightMargin;
    public decimal TopBottomMargin;
    public DateTime Created;
    public DateTime Updated;
    public decimal LocationWidth;
    /// <summary>
    /// Depth along the floor in metres, not a vertical height.
    /// </summary>
    public decimal LocationHeight;
    public string? PlacedObject;
}

public sealed class ProjectListJson
{
    public int count;
    public List<ProjectJson>? projects;
}
