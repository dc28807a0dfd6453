using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Vimtrel.Engine;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Placement;
using Vimtrel.Planner.Ui;

namespace Vimtrel.Planner.Catalog;

/// <summary>What <c>catalog.json</c> holds: the planner's own models, in catalog order.</summary>
public sealed class OwnCatalogJson
{
    public List<OwnModelRecord> Models = [];
}

/// <summary>
/// The planner's own models, after the built-in ones in the catalog: added, changed, copied and removed
/// here, kept in <c>catalog.json</c> in the data folder through the crash-safe writer. A location names its
/// model, so a rename is carried into every location that used the old name, and a model still used is not
/// removed. The Parts' files never hold these models: a lost or damaged <c>catalog.json</c> loses no project.
/// </summary>
internal static class OwnCatalog
{
    public const string FileName = "catalog.json";
    public const string DamagedFileName = "catalog.damaged.json";
    public const string HolderName = "Own catalog templates";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string FilePath => Global.Utils.GetStoragePath() + "/" + FileName;

    /// <summary>Adds the models of <c>catalog.json</c> after the built-in ones; a damaged file is kept aside and the catalog starts without them.</summary>
    public static void Load(List<WarehouseObject> catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var path = FilePath;
        if (!File.Exists(path))
        {
            return;
        }

        OwnCatalogJson? file;
        try
        {
            file = JsonConvert.DeserializeObject<OwnCatalogJson>(File.ReadAllText(path, Utf8));
        }
        catch (JsonException e)
        {
            // Kept for the planner to mend; the next save would otherwise write over the models it holds.
            Log.Warning("catalog.json is damaged, kept as " + DamagedFileName + ": " + e.Message);
            File.Move(path, Global.Utils.GetStoragePath() + "/" + DamagedFileName, overwrite: true);
            return;
        }

        foreach (var record in file?.Models ?? [])
        {
            if (record is null)
            {
                continue;
            }

            var errors = ModelRules.Check(record, name => Named(catalog, name, null) is not null);
            if (!ModelRules.AllFine(errors))
            {
                Log.Warning("Own model not read from catalog.json: " + (record.Name ?? "(no name)") + ": " + FirstError(errors));
                continue;
            }

            catalog.Add(Build(record));
        }
    }

    /// <summary>The entry named <paramref name="name"/>, letter case aside, other than <paramref name="except"/>.</summary>
    public static WarehouseObject? Named(IReadOnlyList<WarehouseObject> catalog, string name, WarehouseObject? except)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var entry in catalog)
        {
            if (!ReferenceEquals(entry, except) && string.Equals(entry.name?.Trim(), name.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>"Field: error" of the first field in error.</summary>
    public static string FirstError(string?[] errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        for (var i = 0; i < errors.Length; i++)
        {
            if (errors[i] is { } error)
            {
                return ModelFields.All[i].Label + ": " + error;
            }
        }

        return string.Empty;
    }

    /// <summary>The catalog entry of <paramref name="record"/>, its template under the own models' inactive holder.</summary>
    public static WarehouseObject Build(OwnModelRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        record.Id ??= "own-" + Global.Utils.GetGuid();
        var shape = ModelShapes.Find(record.Shape) ?? throw new ArgumentException("No shape " + record.Shape, nameof(record));
        var kind = ModelKinds.Find(record.Kind ?? string.Empty)?.Type ?? shape.Kind;
        var color = ModelColours.TryRead(record.Colour, out var c) ? c : shape.Main;
        var entry = BuiltInCatalog.Entry(Holder(), record.Id, record.Name!, kind, record.SizeBounds, shape, color);
        entry.data = record.Data;
        return entry;
    }

    /// <summary>A name no model has: "Euro pallet (copy)", "Euro pallet (copy 2)", ….</summary>
    public static string CopyName(IReadOnlyList<WarehouseObject> catalog, string name)
    {
        var candidate = name + " (copy)";
        for (var n = 2; Named(catalog, candidate, null) is not null; n++)
        {
            candidate = name + " (copy " + n.ToString(CultureInfo.InvariantCulture) + ")";
        }

        return candidate;
    }

    /// <summary>Adds <paramref name="record"/> (already checked) at the end of the catalog and saves.</summary>
    public static WarehouseObject Add(List<WarehouseObject> catalog, OwnModelRecord record)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var entry = Build(record);
        catalog.Add(entry);
        Save(catalog);
        Changed(catalog.Count - 1);
        return entry;
    }

    /// <summary>
    /// Replaces own model <paramref name="entry"/> by <paramref name="record"/> (already checked) in its place and
    /// saves; a new name is carried into every location that named the old one, in one save, and told.
    /// </summary>
    public static WarehouseObject Change(List<WarehouseObject> catalog, WarehouseObject entry, OwnModelRecord record)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(record);
        if (entry.builtIn)
        {
            throw new InvalidOperationException("A built-in model is copied, not changed");
        }

        var index = catalog.IndexOf(entry);
        record.Id = entry.id;
        var changed = Build(record);
        catalog[index] = changed;
        if (entry.template is { } old)
        {
            SceneObject.Destroy(old);
        }

        Save(catalog);
        if (!string.Equals(entry.name, changed.name, StringComparison.Ordinal))
        {
            var count = ModelUse.Rename(entry.name!, changed.name!);
            if (count > 0)
            {
                ARNotificationUtils.Post("Model renamed", (count == 1 ? "1 location now uses " : count.ToString(CultureInfo.CurrentCulture) + " locations now use ") + changed.name, 0f, 0f, 4f);
            }
        }

        Changed(index);
        return changed;
    }

    /// <summary>Removes own model <paramref name="entry"/> and saves, or refuses, naming the first three locations that use it; true when removed.</summary>
    public static bool Remove(List<WarehouseObject> catalog, WarehouseObject entry)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.builtIn)
        {
            ARNotificationUtils.Post("Model not removed", entry.name + " is built in: it can be copied, not removed", 0f, 0f, 4f);
            return false;
        }

        var users = ModelUse.Locations(entry.name!);
        if (users.Count > 0)
        {
            ARNotificationUtils.Post("Model in use", "Not removed: used by " + ModelUse.FirstThree(users), 0f, 0f, 5f);
            return false;
        }

        var index = catalog.IndexOf(entry);
        catalog.RemoveAt(index);
        if (entry.template is { } old)
        {
            SceneObject.Destroy(old);
        }

        Save(catalog);
        // The last thumbnail file belongs to no model now.
        var stale = ProductImageGenerator.ThumbnailPath(catalog.Count);
        if (File.Exists(stale))
        {
            File.Delete(stale);
        }

        Changed(index);
        return true;
    }

    /// <summary>Takes the checked models of a sheet in one save: a model of the same name is replaced in its place, the rest come last. Returns (added, replaced).</summary>
    public static (int Added, int Replaced) Import(List<WarehouseObject> catalog, IReadOnlyList<OwnModelRecord> models)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(models);
        var first = catalog.Count;
        var replaced = 0;
        foreach (var record in models)
        {
            if (Named(catalog, record.Name!, null) is { builtIn: false } own)
            {
                var index = catalog.IndexOf(own);
                record.Id = own.id;
                catalog[index] = Build(record);
                if (own.template is { } old)
                {
                    SceneObject.Destroy(old);
                }

                first = Math.Min(first, index);
                replaced++;
            }
            else
            {
                record.Id = null;
                catalog.Add(Build(record));
            }
        }

        Save(catalog);
        Changed(first);
        return (models.Count - replaced, replaced);
    }

    /// <summary>Writes the own models to <c>catalog.json</c>, crash-safe.</summary>
    public static void Save(IReadOnlyList<WarehouseObject> catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var file = new OwnCatalogJson();
        foreach (var entry in catalog)
        {
            if (!entry.builtIn)
            {
                file.Models.Add(OwnModelRecord.Of(entry));
            }
        }

        SafeFile.WriteAllText(FilePath, JsonConvert.SerializeObject(file, Formatting.Indented), Utf8);
    }

    // The cards and the thumbnails from the first entry that moved on.
    private static void Changed(int from)
    {
        SceneObject.FindObjectOfType<ProductImageGenerator>(true)?.RenderFrom(from);
        SceneObject.FindObjectOfType<UIPlaceObjectsWindowBuilder>(true)?.Rebuild();
    }

    private static Transform Holder()
    {
        var templates = World.current.GetModule<Templates>();
        if (templates.holder is not { sceneObject.isDestroyed: false })
        {
            var holder = new SceneObject(HolderName);
            holder.SetActive(false);
            templates.holder = holder.transform;
        }

        return templates.holder;
    }

    // The run's holder of the own models' templates, inactive so that only their copies show.
    private sealed class Templates
    {
        public Transform? holder;
    }
}
