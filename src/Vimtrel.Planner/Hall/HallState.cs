using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Engine.Ar;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Hall;

/// <summary>
/// The hall's run state: the aisle width, the poses of the open project's locations as its file of poses
/// holds them, and the poses measured since the last save, written beside the project when it is saved.
/// </summary>
internal sealed class HallState
{
    private readonly List<(LocationJson record, HallPose pose)> pending = [];
    private string? posesOf;
    private Dictionary<string, HallPose> poses = new(StringComparer.Ordinal);
    private double? aisle;
    private bool listening;

    internal static HallState Current
    {
        get
        {
            var state = World.current.GetModule<HallState>();
            state.Listen();
            return state;
        }
    }

    /// <summary>The narrowest aisle the planner accepts between locations and the scenery, metres.</summary>
    public double aisleWidth
    {
        get => aisle ??= HallFiles.ReadAisleWidth();
        set
        {
            if (aisle == value)
            {
                return;
            }
            aisle = value;
            HallFiles.WriteAisleWidth(value);
        }
    }

    /// <summary>A measurement of <paramref name="record"/> with the marker at <paramref name="pose"/>, kept with the location's next save.</summary>
    public void Measured(LocationJson record, HallPose pose)
    {
        ArgumentNullException.ThrowIfNull(record);
        pending.RemoveAll(p => ReferenceEquals(p.record, record) || (!string.IsNullOrEmpty(record.GUID) && p.record.GUID == record.GUID));
        pending.Add((record, pose));
    }

    /// <summary>Measurements not yet saved are dropped (the planner left the location without saving).</summary>
    public void DropUnsaved() => pending.Clear();

    /// <summary>The pose of <paramref name="location"/> in <paramref name="project"/>, or null when it was never placed in the hall.</summary>
    public HallPose? PoseOf(ProjectJson project, LocationJson location)
    {
        if (string.IsNullOrEmpty(project.GUID))
        {
            return null;
        }
        var key = KeyOf(project, location);
        return key is not null && PosesOf(project.GUID).TryGetValue(key, out var pose) ? pose : null;
    }

    /// <summary>Places <paramref name="location"/> at <paramref name="pose"/> (null takes it out of the hall) and writes the project's file of poses.</summary>
    public void Place(ProjectJson project, LocationJson location, HallPose? pose)
    {
        if (string.IsNullOrEmpty(project.GUID) || KeyOf(project, location) is not { } key)
        {
            return;
        }
        var all = PosesOf(project.GUID);
        if (pose is { } p)
        {
            all[key] = p;
        }
        else if (!all.Remove(key))
        {
            return;
        }
        HallFiles.WritePoses(project.GUID, all);
    }

    /// <summary>The hall's view of every location of <paramref name="project"/>, in the project's order.</summary>
    public List<HallLocation> LocationsOf(ProjectJson project)
    {
        var list = new List<HallLocation>();
        var locations = project.Locations;
        if (locations is null)
        {
            return list;
        }
        var all = string.IsNullOrEmpty(project.GUID) ? null : PosesOf(project.GUID);
        for (var i = 0; i < locations.Count; i++)
        {
            var key = Key(locations, i);
            var size = new Vector2((float)locations[i].LocationWidth, (float)locations[i].LocationHeight);
            HallPose? pose = all is not null && all.TryGetValue(key, out var p) ? p : null;
            list.Add(new HallLocation(key, locations[i].Location_ID ?? "", size, pose));
        }
        return list;
    }

    private Dictionary<string, HallPose> PosesOf(string guid)
    {
        if (!string.Equals(posesOf, guid, StringComparison.Ordinal))
        {
            poses = HallFiles.ReadPoses(guid);
            posesOf = guid;
        }
        return poses;
    }

    /// <summary>
    /// A location is known by its identifier; one imported without it by its ID and its place among the
    /// others of that ID, so two imported "A-01" keep two poses.
    /// </summary>
    internal static string Key(List<LocationJson> locations, int index)
    {
        var location = locations[index];
        if (!string.IsNullOrEmpty(location.GUID))
        {
            return location.GUID;
        }
        var same = 0;
        for (var i = 0; i < index; i++)
        {
            if (string.IsNullOrEmpty(locations[i].GUID) && string.Equals(locations[i].Location_ID, location.Location_ID, StringComparison.Ordinal))
            {
                same++;
            }
        }
        return "id:" + (location.Location_ID ?? "") + "#" + same.ToString(CultureInfo.InvariantCulture);
    }

    private static string? KeyOf(ProjectJson project, LocationJson location)
    {
        if (!string.IsNullOrEmpty(location.GUID))
        {
            return location.GUID;
        }
        var locations = project.Locations;
        if (locations is null)
        {
            return null;
        }
        var index = locations.IndexOf(location);
        // A shown location is a copy of its record: one without identifier is found by its ID.
        if (index < 0)
        {
            index = locations.FindIndex(l => string.IsNullOrEmpty(l.GUID) && string.Equals(l.Location_ID, location.Location_ID, StringComparison.Ordinal));
        }
        return index >= 0 ? Key(locations, index) : null;
    }

    private void Listen()
    {
        if (listening)
        {
            return;
        }
        listening = true;
        var events = ProjectFileEvents.Current;
        events.written += Written;
    }

    private void Written(ProjectJson project)
    {
        if (pending.Count == 0 || project.Locations is not { } locations || string.IsNullOrEmpty(project.GUID))
        {
            return;
        }
        var all = PosesOf(project.GUID);
        var resolved = 0;
        for (var i = 0; i < pending.Count; i++)
        {
            var (record, pose) = pending[i];
            var index = locations.FindIndex(l => ReferenceEquals(l, record) || (!string.IsNullOrEmpty(record.GUID) && l.GUID == record.GUID));
            if (index >= 0)
            {
                all[Key(locations, index)] = pose;
                resolved++;
            }
        }
        if (resolved == 0)
        {
            return;
        }
        try
        {
            HallFiles.WritePoses(project.GUID, all);
            pending.RemoveAll(p => locations.Exists(l => ReferenceEquals(l, p.record) || (!string.IsNullOrEmpty(p.record.GUID) && l.GUID == p.record.GUID)));
        }
        catch (Exception e) when (StorageErrors.IsStorageError(e))
        {
            // The project itself is saved; where its locations lie in the hall waits for its next save.
            Log.Warning("Hall poses of project " + project.GUID + " could not be written: " + e.Message);
        }
    }

    /// <summary>Where the printed marker lies in the simulated hall now.</summary>
    internal static HallPose MarkerPose()
    {
        var marker = ArFramework.current.simulation.site.marker;
        return new HallPose(marker.x, marker.z, marker.yaw);
    }
}
