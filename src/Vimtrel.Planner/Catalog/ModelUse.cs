using System.Globalization;
using Vimtrel.Engine.Storage;
using Vimtrel.Planner.Model;
using Vimtrel.Planner.Projects;
using Vimtrel.Planner.Store;

namespace Vimtrel.Planner.Catalog;

/// <summary>Which locations name a model, by the name their <c>PlacedObject</c> holds (ordinal, as the show finds it).</summary>
internal static class ModelUse
{
    /// <summary>Every location of every project, and the one being edited, that names <paramref name="name"/>, as "Location_ID" texts.</summary>
    public static List<string> Locations(string name)
    {
        var users = new List<string>();
        foreach (var location in All())
        {
            if (string.Equals(location.PlacedObject, name, StringComparison.Ordinal))
            {
                users.Add(string.IsNullOrEmpty(location.Location_ID) ? "a location without ID" : location.Location_ID);
            }
        }

        return users;
    }

    /// <summary>"A1, A2 and A3", "A1, A2, A3 and 4 more".</summary>
    public static string FirstThree(List<string> users)
    {
        ArgumentNullException.ThrowIfNull(users);
        const int Shown = 3;
        var shown = users.Take(Shown).ToList();
        if (users.Count > Shown)
        {
            return string.Join(", ", shown) + " and " + (users.Count - Shown).ToString(CultureInfo.CurrentCulture) + " more";
        }

        return shown.Count == 1 ? shown[0] : string.Join(", ", shown.Take(shown.Count - 1)) + " and " + shown[^1];
    }

    /// <summary>
    /// Renames the model in every location that names <paramref name="from"/>, rewrites the projects touched and
    /// the list file in one save, and returns how many locations changed.
    /// </summary>
    public static int Rename(string from, string to)
    {
        var count = 0;
        var touched = new List<ProjectJson>();
        var core = Contexts.sharedInstance.core;
        foreach (var entity in core.GetGroup(CoreMatcher.ARProject).GetEntities())
        {
            if (entity.aRProject.value is not { Locations: { } locations } project)
            {
                continue;
            }

            var before = count;
            foreach (var location in locations)
            {
                if (location is not null && string.Equals(location.PlacedObject, from, StringComparison.Ordinal))
                {
                    location.PlacedObject = to;
                    count++;
                }
            }

            if (count > before)
            {
                touched.Add(project);
            }
        }

        // A location not saved yet is no project's: it takes the new name too.
        if (core.aRCurrentLocationEntity is { hasARLocation: true } current && current.aRLocation.value is { } edited
            && string.Equals(edited.PlacedObject, from, StringComparison.Ordinal))
        {
            edited.PlacedObject = to;
            count++;
        }

        if (touched.Count == 0)
        {
            return count;
        }

        var culture = CultureInfo.CurrentCulture;
        var empty = new LocationJson();
        foreach (var project in touched)
        {
            if (project.GUID is not { Length: > 0 } guid)
            {
                continue;
            }

            var fileName = ProjectFiles.JsonFileName(guid);
            try
            {
                // As the project save does: on a store the row is the project's JSON.
                if (Store.StoreSession.active is null)
                {
                    ProjectStorage.Write(fileName, stream => ProjectFiles.WriteProjectFile(stream, project));
                }

                fileName = ProjectFiles.CsvFileName(guid);
                ProjectStorage.Write(fileName, stream => ProjectFiles.WriteCsvFile(stream, project, empty, culture));
            }
            catch (Exception e) when (StorageErrors.IsStorageError(e))
            {
                SaveFailure.Report(fileName, e);
            }
        }

        core.CreateEntity().isARSaveProjectListRequest = true;
        return count;
    }

    private static IEnumerable<LocationJson> All()
    {
        var core = Contexts.sharedInstance.core;
        var seen = new HashSet<LocationJson>(ReferenceEqualityComparer.Instance);
        foreach (var entity in core.GetGroup(CoreMatcher.ARProject).GetEntities())
        {
            foreach (var location in entity.aRProject.value?.Locations ?? [])
            {
                if (location is not null && seen.Add(location))
                {
                    yield return location;
                }
            }
        }

        if (core.aRCurrentLocationEntity is { hasARLocation: true } current && current.aRLocation.value is { } edited && seen.Add(edited))
        {
            yield return edited;
        }
    }
}
