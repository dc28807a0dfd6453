using System.Globalization;
using System.Numerics;
using Vimtrel.Engine.Ar;
using Vimtrel.Planner.Measure;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Photo;

/// <summary>The photo panel's measuring texts: the size with its ±, how the floor was found, the focal length typed.</summary>
internal static class PhotoMeasureTexts
{
    /// <summary>"Size: 2.4m x 1.6m ± 3 cm": the live measurement's text with the uncertainty in whole centimetres, rounded up.</summary>
    internal static string SizeText(Vector2 size, float uncertainty, CultureInfo culture) =>
        ARSquareFloorPlaceHelperSystem.SizeText(size.X, size.Y, culture) + " ± "
        + Math.Max(1, (int)MathF.Ceiling((uncertainty * 100f) - 1e-3f)).ToString(culture) + " cm";

    /// <summary>The typed focal length, with either decimal mark ("28.5" in German is 28.5 mm, not 285); false for no text or no length.</summary>
    internal static bool TryFocalLength(string? typed, out float focal)
    {
        focal = 0f;
        var text = (typed ?? "").Trim();
        if (text.Length == 0 || !CsvNumbers.TryRead(text, CultureInfo.CurrentCulture, out var value) || value <= 0m || value >= 1000m)
        {
            return false;
        }
        focal = (float)value;
        return true;
    }

    /// <summary>What the info line says of a photo opened: how its floor was found.</summary>
    internal static string PoseText(IFloorPhoto photo) =>
        photo.pose == FloorPhotoPose.Camera
            ? string.Format(CultureInfo.CurrentCulture, "Marker found; floor from the camera pose at {0:0.#} mm (35 mm terms).", photo.focalLength35mm)
            : "Marker found; floor from the marker's corners. Enter the focal length for a closer figure.";
}
