using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vimtrel.Engine;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Hall;

/// <summary>
/// Our own data of the hall: the project's "hall" data (beside its files) holds where each of its locations
/// lies in the hall, and "hall.json" in the data folder the aisle width the planner set. Both are written
/// crash-safe; a damaged or missing one reads as empty and never touches a project.
/// </summary>
internal static class HallFiles
{
    public const string SettingsFileName = "hall.json";

    /// <summary>Pedestrian aisles beside a line; the planner sets wider ones for trucks.</summary>
    public const double DefaultAisleWidth = 1.2;

    /// <summary>No hall aisle is wider than a hall is; a larger figure is a typing slip.</summary>
    public const double MaxAisleWidth = 50;

    /// <summary>The name of a project's poses in its data of our own ("project-GUID.hall.json" in the data folder).</summary>
    public const string PoseDataName = "hall";

    /// <summary>The poses kept for a project, by location key; empty when there are none or they cannot be read.</summary>
    public static Dictionary<string, HallPose> ReadPoses(string projectGuid)
    {
        var poses = new Dictionary<string, HallPose>(StringComparer.Ordinal);
        if (ProjectData.TryRead(projectGuid, PoseDataName) is not { } bytes)
        {
            return poses;
        }
        try
        {
            if (JToken.Parse(Encoding.UTF8.GetString(bytes)) is not JObject root || root["locations"] is not JArray list)
            {
                return poses;
            }
            foreach (var item in list)
            {
                if (item is JObject o && o.Value<string>("key") is { Length: > 0 } key
                    && Number(o, "x") is { } x && Number(o, "z") is { } z && Number(o, "yaw") is { } yaw)
                {
                    poses[key] = new HallPose(x, z, yaw);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException)
        {
            Log.Warning("Hall poses of project " + projectGuid + " are damaged (" + e.Message + "); its locations show as not placed in the hall");
        }
        return poses;
    }

    private static float? Number(JObject o, string name)
    {
        var token = o[name];
        if (token is null || token.Type is not (JTokenType.Float or JTokenType.Integer))
        {
            return null;
        }
        var value = token.Value<double>();
        return double.IsFinite(value) && Math.Abs(value) < 1e6 ? (float)value : null;
    }

    public static void WritePoses(string projectGuid, IReadOnlyDictionary<string, HallPose> poses)
    {
        ArgumentNullException.ThrowIfNull(poses);
        var text = new StringBuilder(64 + (poses.Count * 80));
        text.Append("{\"locations\":[");
        var first = true;
        foreach (var key in poses.Keys.Order(StringComparer.Ordinal))
        {
            var pose = poses[key];
            if (!first)
            {
                text.Append(',');
            }
            first = false;
            text.Append("{\"key\":").Append(JsonConvert.ToString(key))
                .Append(",\"x\":").Append(Invariant(pose.x))
                .Append(",\"z\":").Append(Invariant(pose.z))
                .Append(",\"yaw\":").Append(Invariant(pose.yaw)).Append('}');
        }
        text.Append("]}");
        ProjectData.current.Write(projectGuid, PoseDataName, Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static string Invariant(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);

    public static double ReadAisleWidth()
    {
        if (!ProjectStorage.Exists(SettingsFileName))
        {
            return DefaultAisleWidth;
        }
        try
        {
            var root = JObject.Parse(Encoding.UTF8.GetString(ProjectStorage.Read(SettingsFileName)));
            if (root["aisleWidth"] is { Type: JTokenType.Float or JTokenType.Integer } token)
            {
                var value = token.Value<double>();
                if (double.IsFinite(value) && value >= 0 && value <= MaxAisleWidth)
                {
                    return value;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning(SettingsFileName + " cannot be read (" + e.Message + "); the aisle width is " + DefaultAisleWidth.ToString(CultureInfo.InvariantCulture) + " m");
        }
        return DefaultAisleWidth;
    }

    public static void WriteAisleWidth(double metres) =>
        ProjectStorage.Write(SettingsFileName, Encoding.UTF8.GetBytes("{\"aisleWidth\":" + metres.ToString("0.###", CultureInfo.InvariantCulture) + "}"));
}
