/*
 * Converts catalog models between stored records, the text a user or file supplies, and the values
 * the engine works with. Each ModelField pairs a Show that formats one value with a Store that
 * parses it back and returns an error or null. ModelRules runs those Stores in the order of
 * ModelFields.All, over supplied texts or over a record's own shown values, then adds the rules
 * that need more than the field's own text. Texts and errors are matched to fields by their index
 * in All, so that order is shared by every caller.
 */
using System.Globalization;
using System.Numerics;
using Vimtrel.Engine;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;

namespace Vimtrel.Planner.Catalog;

/// <summary>A model of the planner's own as <c>catalog.json</c> keeps it: sizes in millimetres, weights in kilograms.</summary>
public sealed class OwnModelRecord
{
    /// <summary>
    /// Null when the record describes a built-in entry.
    /// </summary>
    public string? Id;
    public string? Name;
    /// <summary>
    /// The kind's Word rather than its Label; text that names no kind is kept as typed.
    /// </summary>
    public string? Kind;
    public string? Shape;
    public float LengthMm;
    public float WidthMm;
    public float HeightMm;
    public string? Colour;
    public float TareKg;
    public float PayloadKg;
    /// <summary>
    /// Above 0, this alone sets the layers DemandSizing allows. At 0 they follow from the top load:
    /// 500 kg over containers of 240 kg gross gives 1 + 2 = 3.
    /// </summary>
    public int Stacking;
    public float TopLoadKg;
    public int Levels;
    public float LevelLoadKg;

    /// <summary>The record of <paramref name="entry"/>, built-in or own, as the window and the files show it.</summary>
    internal static OwnModelRecord Of(WarehouseObject entry) => new()
    {
        Id = entry.builtIn ? null : entry.id,
        Name = entry.name,
        Kind = ModelKinds.Of(entry.vimtrelType).Word,
        Shape = entry.shape,
        LengthMm = ModelText.Millimetres(entry.sizeBounds.Z),
        WidthMm = ModelText.Millimetres(entry.sizeBounds.X),
        HeightMm = ModelText.Millimetres(entry.sizeBounds.Y),
        Colour = ModelColours.Text(entry.color),
        TareKg = entry.data.TareKg,
        PayloadKg = entry.data.PayloadKg,
        Stacking = entry.data.Stacking,
        TopLoadKg = entry.data.TopLoadKg,
        Levels = entry.data.Levels,
        LevelLoadKg = entry.data.LevelLoadKg,
    };

    /// <summary>
    /// A shallow clone is enough, because the fields are only strings and numbers; storing into the
    /// copy leaves this record alone.
    /// </summary>
    internal OwnModelRecord Copy() => (OwnModelRecord)MemberwiseClone();

    /// <summary>
    /// Metres, with width on X, height on Y and length on Z, the reverse of the mapping in Of. A
    /// model 1200 long, 800 wide and 1000 high gives (0.8, 1, 1.2).
    /// </summary>
    internal Vector3 SizeBounds => new(WidthMm / 1000f, HeightMm / 1000f, LengthMm / 1000f);

    internal ModelData Data => new(TareKg, PayloadKg, Stacking, TopLoadKg, Levels, LevelLoadKg, string.Empty);
}

/// <summary>Colours as "#RRGGBB".</summary>
internal static class ModelColours
{
    /// <summary>
    /// Alpha is left out. Byte keeps each channel within 0 to 255, so the result is always "#" and
    /// six digits that TryRead accepts.
    /// </summary>
    public static string Text(Color color) =>
        "#" + Byte(color.r).ToString("X2", CultureInfo.InvariantCulture) + Byte(color.g).ToString("X2", CultureInfo.InvariantCulture) + Byte(color.b).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>
    /// The "#" is optional and outer spaces are dropped. Null or unreadable text returns false with
    /// the colour left white.
    /// </summary>
    public static bool TryRead(string? text, out Color color)
    {
        color = Color.white;
        var t = text?.Trim() ?? string.Empty;
        if (t.StartsWith('#'))
        {
            t = t[1..];
        }

        // The length test refuses short forms such as "#FFF", and six hex digits cannot overflow
        // an int.
        if (t.Length != 6 || !int.TryParse(t, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
        {
            return false;
        }

        // Red is the top byte: "#FF8000" gives 255, 128 and 0, so about (1, 0.502, 0).
        color = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Rounds instead of truncating, so a channel made by TryRead comes back as the same byte.
    /// </summary>
    private static int Byte(float channel) => Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}

/// <summary>
/// A field of a model as the window, the sheet and the CSV name it: its label (the column's name too), how
/// it shows in the planner's culture, and how a text is stored into a record (null, or the error beside the field).
/// </summary>
internal sealed record ModelField(string Label, Func<OwnModelRecord, CultureInfo, string> Show, Func<OwnModelRecord, string, CultureInfo, string?> Store);

/// <summary>The fields of a model, one row each, in the window's order; the sheet's columns are these labels.</summary>
internal static class ModelFields
{
    public const float MaxSizeMm = 20_000f;

    public static readonly ModelField Name = new("Name", static (r, _) => r.Name ?? string.Empty, static (r, t, _) =>
    {
        // Stored before it is judged, so the record holds the trimmed text even when an error is
        // returned.
        r.Name = t.Trim();
        return r.Name.Length == 0 ? "Enter a name" : null;
    });

    /// <summary>
    /// Show gives the label and Store may receive it back, so ModelKinds.Find has to recognise both
    /// word and label. An unknown kind is shown raw, which lets Check report it.
    /// </summary>
    public static readonly ModelField Kind = new("Kind", static (r, _) => ModelKinds.Find(r.Kind ?? string.Empty)?.Label ?? r.Kind ?? string.Empty, static (r, t, _) =>
    {
        var kind = ModelKinds.Find(t.Trim());
        r.Kind = kind?.Word ?? t.Trim();
        return kind is null ? "Container or Equipment" : null;
    });

    public static readonly ModelField Shape = new("Shape", static (r, _) => ModelShapes.Find(r.Shape)?.Label ?? r.Shape ?? string.Empty, static (r, t, _) =>
    {
        var shape = ModelShapes.Find(t.Trim());
        r.Shape = shape?.Word ?? t.Trim();
        return shape is null ? "One of: " + string.Join(", ", ModelShapes.All.Select(s => s.Label)) : null;
    });

    public static readonly ModelField Length = Size("Length (mm)", static r => r.LengthMm, static (r, v) => r.LengthMm = v);
    public static readonly ModelField Width = Size("Width (mm)", static r => r.WidthMm, static (r, v) => r.WidthMm = v);
    public static readonly ModelField Height = Size("Height (mm)", static r => r.HeightMm, static (r, v) => r.HeightMm = v);

    public static readonly ModelField Colour = new("Colour", static (r, _) => r.Colour ?? string.Empty, static (r, t, _) =>
    {
        var ok = ModelColours.TryRead(t, out var color);
        // A readable colour is normalised, "ff8000" becoming "#FF8000"; anything else is kept as
        // typed beside the error.
        r.Colour = ok ? ModelColours.Text(color) : t.Trim();
        return ok ? null : "A colour as #RRGGBB";
    });

    public static readonly ModelField Tare = Weight("Tare (kg)", static r => r.TareKg, static (r, v) => r.TareKg = v);
    public static readonly ModelField Payload = Weight("Payload (kg)", static r => r.PayloadKg, static (r, v) => r.PayloadKg = v);
    public static readonly ModelField Stacking = Count("Stacking", static r => r.Stacking, static (r, v) => r.Stacking = v);
    public static readonly ModelField TopLoad = Weight("Top load (kg)", static r => r.TopLoadKg, static (r, v) => r.TopLoadKg = v);
    public static readonly ModelField Levels = Count("Levels", static r => r.Levels, static (r, v) => r.Levels = v);
    public static readonly ModelField LevelLoad = Weight("Load per level (kg)", static r => r.LevelLoadKg, static (r, v) => r.LevelLoadKg = v);

    /// <summary>
    /// Must stay below the fields: static initialisers run in textual order, and an earlier array
    /// would hold nulls. A new field has to be added here to be found, stored or checked.
    /// </summary>
    public static readonly ModelField[] All = [Name, Kind, Shape, Length, Width, Height, Colour, Tare, Payload, Stacking, TopLoad, Levels, LevelLoad];

    /// <summary>The field whose label is <paramref name="column"/>, letter case, spaces and punctuation aside, or null.</summary>
    public static ModelField? Find(string column)
    {
        // Units are part of the key: "length_mm" finds the length, but "Length" alone does not
        // match "Lengthmm".
        var key = Key(column);
        foreach (var field in All)
        {
            if (string.Equals(Key(field.Label), key, StringComparison.OrdinalIgnoreCase))
            {
                return field;
            }
        }

        return null;
    }

    // "Length (mm)", "length_mm" and "LENGTH MM" name one column.
    private static string Key(string text) => string.Concat(text.Where(char.IsLetterOrDigit));

    /// <summary>
    /// Unreadable text leaves the record's old value, while a readable number is stored even when
    /// out of range. Blank gets no default here, unlike in Weight and Count.
    /// </summary>
    private static ModelField Size(string label, Func<OwnModelRecord, float> get, Action<OwnModelRecord, float> set) =>
        new(label, (r, c) => Number(get(r), c), (r, t, c) =>
        {
            if (!TryNumber(t, c, out var value))
            {
                return "Enter a number of millimetres";
            }

            set(r, value);
            // 20,000 passes, 0 and 20,000.5 do not.
            return value is > 0f and <= MaxSizeMm ? null : "Above 0 and at most " + MaxSizeMm.ToString("#,0", c) + " mm";
        });

    private static ModelField Weight(string label, Func<OwnModelRecord, float> get, Action<OwnModelRecord, float> set) =>
        new(label, (r, c) => Number(get(r), c), (r, t, c) =>
        {
            // Blank counts as 0 and is no error, so optional weights can be left empty.
            if (t.Trim().Length == 0)
            {
                set(r, 0f);
                return null;
            }

            if (!TryNumber(t, c, out var value))
            {
                return "Enter a number of kilograms";
            }

            set(r, value);
            return value >= 0f ? null : "At least 0";
        });

    private static ModelField Count(string label, Func<OwnModelRecord, int> get, Action<OwnModelRecord, int> set) =>
        new(label, (r, c) => get(r).ToString(c), (r, t, c) =>
        {
            if (t.Trim().Length == 0)
            {
                set(r, 0);
                return null;
            }

            // No group separators are allowed, so "1,000" is refused as text, as is a number too
            // big for an int. "-1" parses and fails the range below.
            if (!int.TryParse(t.Trim(), NumberStyles.Integer, c, out var value))
            {
                return "Enter a whole number";
            }

            set(r, value);
            return value is >= 0 and <= 1000 ? null : "0 to 1,000";
        });

    /// <summary>
    /// At most three decimals and no group separators, so a size of 0.0004 shows as "0" and fails
    /// when Check reads it back.
    /// </summary>
    private static string Number(float value, CultureInfo culture) => value.ToString("0.###", culture);

    private static bool TryNumber(string text, CultureInfo culture, out float value)
    {
        value = 0f;
        if (!CsvNumbers.TryRead(text.Trim(), culture, out var number))
        {
            return false;
        }

        value = (float)number;
        // A number beyond the range of float turns infinite in the cast and is refused.
        return float.IsFinite(value);
    }
}

/// <summary>The rules a model must keep, field by field: each error belongs beside its field.</summary>
internal static class ModelRules
{
    /// <summary>
    /// Stores <paramref name="texts"/> (one per <see cref="ModelFields.All"/>) into <paramref name="record"/> and
    /// returns each field's error, or null where it is fine. <paramref name="taken"/> tells whether another
    /// model already has a name.
    /// </summary>
    public static string?[] Apply(OwnModelRecord record, IReadOnlyList<string> texts, CultureInfo culture, Func<string, bool> taken)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(texts);
        var fields = ModelFields.All;
        var errors = new string?[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            // A missing text is read as blank: weights and counts become 0, and the name gets its
            // error. Texts beyond the last field are ignored.
            errors[i] = fields[i].Store(record, i < texts.Count ? texts[i] : string.Empty, culture);
        }

        // Runs after the loop because it compares values that the Stores have just put into the
        // record.
        Check(record, errors, taken);
        return errors;
    }

    /// <summary>The errors of a record read from a file, as <see cref="Apply"/> gives them.</summary>
    public static string?[] Check(OwnModelRecord record, Func<string, bool> taken)
    {
        ArgumentNullException.ThrowIfNull(record);
        var culture = CultureInfo.InvariantCulture;
        var fields = ModelFields.All;
        var errors = new string?[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            // Each value is shown and stored again, so file records meet the same rules as typed
            // ones. The Store writes to a fresh copy, keeping the record unchanged, and one
            // culture serves both directions so decimals read back.
            errors[i] = fields[i].Store(record.Copy(), fields[i].Show(record, culture), culture);
        }

        Check(record, errors, taken);
        return errors;
    }

    public static bool AllFine(string?[] errors) => Array.TrueForAll(errors, e => e is null);

    private static void Check(OwnModelRecord record, string?[] errors, Func<string, bool> taken)
    {
        var at = Array.IndexOf(ModelFields.All, ModelFields.Name);
        // A name without an error is not null, since both callers turn a missing name into an
        // empty text that fails first.
        if (errors[at] is null && taken(record.Name!))
        {
            errors[at] = "Another model is called that";
        }

        at = Array.IndexOf(ModelFields.All, ModelFields.Payload);
        // Compared only when both weights are fine on their own, so one bad entry does not cause a
        // second message. Equal weights fail, so a blank payload, counted as 0, is refused even
        // with a blank tare.
        if (errors[at] is null && errors[Array.IndexOf(ModelFields.All, ModelFields.Tare)] is null && record.PayloadKg <= record.TareKg)
        {
            errors[at] = "Above the tare";
        }
    }
}
