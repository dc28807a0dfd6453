using System.Globalization;
using System.Numerics;
using Vimtrel.Planner.Model;

namespace Vimtrel.Planner.Catalog;

/// <summary>How a model's size and data read for the planner, in the planner's culture.</summary>
internal static class ModelText
{
    /// <summary>Millimetres of an extent in metres: whole where whole, else to a tenth (147.5).</summary>
    public static float Millimetres(float metres) => MathF.Round(metres * 10000f) / 10f;

    /// <summary>"600 × 400 × 280 mm": length (depth), width, height.</summary>
    public static string Size(Vector3 size) => SizeText.Millimetres(size, CultureInfo.CurrentCulture);

    /// <summary>"600 × 400 × 280 mm (L × W × H)", the caption beside a model.</summary>
    public static string Caption(Vector3 size) => SizeText.ObjectSize(size, CultureInfo.CurrentCulture);

    /// <summary>"25 kg", "1,500 kg".</summary>
    public static string Kilograms(float kg) => Number(kg, CultureInfo.CurrentCulture) + " kg";

    /// <summary>How many may stand on one another, or the load its top may carry.</summary>
    public static string Stacking(ModelData data)
    {
        var culture = CultureInfo.CurrentCulture;
        var count = data.Stacking switch
        {
            0 => null,
            1 => "not stackable",
            var n => n.ToString(culture) + " high",
        };
        var top = data.TopLoadKg > 0f ? "top load " + Kilograms(data.TopLoadKg) : null;
        return count is null ? top ?? "no stacking figure" : top is null ? count : count + ", " + top;
    }

    /// <summary>One line of <c>catalog-list</c>: name, kind, size, tare, payload, stacking, levels for equipment.</summary>
    public static string Line(WarehouseObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var data = entry.data;
        var line = (entry.name ?? string.Empty) + "; " + ModelKinds.Of(entry.vimtrelType).Label + "; " + Size(entry.sizeBounds)
            + "; tare " + Kilograms(data.TareKg) + "; payload " + Kilograms(data.PayloadKg) + "; " + Stacking(data);
        if (data.Levels > 0)
        {
            line += "; " + data.Levels.ToString(CultureInfo.CurrentCulture) + (data.Levels == 1 ? " level of " : " levels of ") + Kilograms(data.LevelLoadKg);
        }

        return line + (entry.builtIn ? "; built-in" : "; own");
    }

    private static string Number(float value, CultureInfo culture) => value.ToString("#,0.#", culture);
}
