/*
 * Keeps the scenes of a world: which ones can be built, which are loaded, and which one receives
 * new objects. SceneManager is a static front that forwards each call to the SceneRegistry of
 * World.current, while Scene is a thin handle around a SceneData reference. A load request is
 * validated and queued by RequestLoad; ApplyPendingLoads later takes the queue and runs LoadNow
 * for each entry, which unloads if the mode asks for it, runs the builder, then raises
 * sceneLoaded. While a builder runs, its scene takes precedence over the active one as the home of
 * new objects. Builders and event handlers run through Callbacks, so their exceptions are logged
 * and the load or unload carries on.
 */
using System.Diagnostics.CodeAnalysis;

namespace Vimtrel.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene first.</summary>
    Single = 0,

    /// <summary>Loads next to the scenes already loaded.</summary>
    Additive = 1,
}

/// <summary>A handle to a loaded (or once loaded) scene; default is no scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(SceneData? data) => this.data = data;

    public string name => data?.name ?? string.Empty;

    /// <summary>
    /// -1 for an empty handle, but also for the untitled scene made on demand, so it does not tell
    /// the two apart; IsValid does.
    /// </summary>
    public int buildIndex => data?.buildIndex ?? -1;

    public bool isLoaded => data?.isLoaded ?? false;

    public int rootCount => data?.roots.Count ?? 0;

    internal SceneData? data { get; }

    public static bool operator ==(Scene left, Scene right) => left.Equals(right);

    public static bool operator !=(Scene left, Scene right) => !left.Equals(right);

    /// <summary>
    /// Stays true after an unload, because the handle keeps its data reference; isLoaded is what
    /// turns false.
    /// </summary>
    public bool IsValid() => data is not null;

    /// <summary>Appends the root objects, in order, to <paramref name="results"/>.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (data is not null)
        {
            results.AddRange(data.roots);
        }
    }

    public SceneObject[] GetRootObjects() => data?.roots.ToArray() ?? [];

    /// <summary>
    /// Identity of the load, not of the name or index: loading build index 2 twice additively gives
    /// two unequal scenes. Two empty handles are equal.
    /// </summary>
    public bool Equals(Scene other) => ReferenceEquals(data, other.data);

    public override bool Equals([NotNullWhen(true)] object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => data?.GetHashCode() ?? 0;

    public override string ToString() => data is null ? "(no scene)" : name;
}

/// <summary>
/// The scenes of the current world. Scenes are registered with a build index, a name and a builder
/// that creates their objects; a load requested with <see cref="LoadScene(int, LoadSceneMode)"/> happens at
/// the start of the next frame, then <see cref="sceneLoaded"/> fires.
/// </summary>
public static class SceneManager
{
    /// <summary>After a scene has been built; its objects are awake and enabled, not yet started.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        // Attaches to the world that is current at this moment, so the matching removal has to run
        // while the same world is current.
        add => Registry().sceneLoaded += value;
        remove => Registry().sceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => Registry().sceneUnloaded += value;
        remove => Registry().sceneUnloaded -= value;
    }

    /// <summary>Scenes loaded now.</summary>
    public static int sceneCount => Registry().loaded.Count;

    public static int sceneCountInBuildSettings => Registry().buildCount;

    /// <summary>Makes a scene loadable; <paramref name="build"/> creates its objects when it loads.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build) => Registry().Register(buildIndex, name, build);

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Registry().RequestLoad(buildIndex, mode);

    /// <summary>
    /// The name is resolved now, not when the load happens, so an unknown name throws at the
    /// caller.
    /// </summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Registry().RequestLoad(Registry().BuildIndexOf(sceneName), mode);

    /// <summary>The scene new objects go into.</summary>
    public static Scene GetActiveScene() => new Scene(Registry().sceneForNewObjects);

    public static bool SetActiveScene(Scene scene)
    {
        if (scene.data is not { isLoaded: true })
        {
            return false;
        }

        Registry().active = scene.data;
        return true;
    }

    /// <summary>
    /// Positions follow load order and shift down when an earlier scene unloads; an index outside 0
    /// to sceneCount - 1 throws.
    /// </summary>
    public static Scene GetSceneAt(int index) => new Scene(Registry().loaded[index]);

    /// <summary>The loaded scene named <paramref name="sceneName"/>, or an invalid scene.</summary>
    public static Scene GetSceneByName(string sceneName)
    {
        // With the same scene loaded more than once, the earliest load still present wins.
        foreach (var data in Registry().loaded)
        {
            if (data.name == sceneName)
            {
                return new Scene(data);
            }
        }

        return default;
    }

    private static SceneRegistry Registry() => World.current.scenes;
}

internal sealed class SceneData
{
    public SceneData(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    public int buildIndex { get; }

    public bool isLoaded { get; set; }

    public List<SceneObject> roots { get; } = new List<SceneObject>();

    public void AddRoot(SceneObject sceneObject)
    {
        sceneObject.transform.Detach();
        roots.Add(sceneObject);
        sceneObject.rootScene = this;
    }
}

internal sealed class SceneRegistry
{
    /// <summary>
    /// Sorted by build index, so when two entries share a name BuildIndexOf returns the lowest
    /// index.
    /// </summary>
    private readonly SortedDictionary<int, (string name, Action<Scene> build)> builds = new SortedDictionary<int, (string, Action<Scene>)>();
    private readonly List<(int buildIndex, LoadSceneMode mode)> pendingLoads = new List<(int, LoadSceneMode)>();
    /// <summary>
    /// Non-null only while LoadNow runs a builder.
    /// </summary>
    private SceneData? building;

    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    public event Action<Scene>? sceneUnloaded;

    /// <summary>
    /// Oldest load first; sceneForNewObjects relies on the last entry being the newest.
    /// </summary>
    public List<SceneData> loaded { get; } = new List<SceneData>();

    public SceneData? active { get; set; }

    public int buildCount => builds.Count;

    /// <summary>The scene being built, else the active one; a first object with no scene loaded gets an untitled one.</summary>
    public SceneData sceneForNewObjects
    {
        get
        {
            // Checked before the active scene because an additive load usually leaves another
            // scene active, and the builder's objects would land there.
            if (building is not null)
            {
                return building;
            }

            if (active is { isLoaded: true })
            {
                return active;
            }

            // Reading this property can change state. With A and B loaded and B active, unloading
            // B clears active; a handler that then creates an object makes A active here.
            if (loaded.Count > 0)
            {
                active = loaded[^1];
                return active;
            }

            // Index -1 cannot collide with a registered scene, since Register rejects negatives.
            // No builder runs and sceneLoaded is not raised.
            var untitled = new SceneData("Untitled", -1) { isLoaded = true };
            loaded.Add(untitled);
            active = untitled;
            return untitled;
        }
    }

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        // Registering an index again replaces its entry, and a load already queued for it will use
        // the new builder, because LoadNow looks it up at load time.
        builds[buildIndex] = (name, build);
    }

    public int BuildIndexOf(string name)
    {
        foreach (var entry in builds)
        {
            if (entry.Value.name == name)
            {
                return entry.Key;
            }
        }

        throw new ArgumentException("Scene '" + name + "' is not registered.", nameof(name));
    }

    public void RequestLoad(int buildIndex, LoadSceneMode mode)
    {
        // Entries are never removed from builds, so passing this check guarantees that the later
        // lookup in LoadNow succeeds.
        if (!builds.ContainsKey(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene is registered with this build index.");
        }

        pendingLoads.Add((buildIndex, mode));
    }

    public void ApplyPendingLoads()
    {
        // Builders and load handlers may request further loads; those wait for the next frame.
        var count = pendingLoads.Count;
        if (count == 0)
        {
            return;
        }

        // Copied out and removed before any builder runs: a request made during the loop is
        // appended to pendingLoads without disturbing this walk, and stays there for the next
        // call.
        var requests = pendingLoads.GetRange(0, count);
        pendingLoads.RemoveRange(0, count);
        foreach ((var buildIndex, var mode) in requests)
        {
            // Request order matters: 1 Single then 2 Additive leaves both loaded, while 2 Additive
            // then 1 Single leaves only 1.
            LoadNow(buildIndex, mode);
        }
    }

    public void LoadNow(int buildIndex, LoadSceneMode mode)
    {
        (var name, var build) = builds[buildIndex];
        if (mode == LoadSceneMode.Single)
        {
            // Has to come before the new scene joins loaded, or it would be unloaded too.
            UnloadAll();
        }

        var data = new SceneData(name, buildIndex) { isLoaded = true };
        loaded.Add(data);
        if (mode == LoadSceneMode.Single || active is null)
        {
            active = data;
        }

        // Remembered so that a LoadNow called from inside a builder hands new objects back to the
        // outer scene when it finishes.
        var outer = building;
        building = data;
        try
        {
            // A builder that throws does not undo the load: the scene stays loaded with the
            // objects made so far, and sceneLoaded still fires.
            Callbacks.Invoke(build, new Scene(data));
        }
        finally
        {
            building = outer;
        }

        // Raised once building is restored, so objects created by a handler go to the active
        // scene, which after an additive load may not be this one.
        Raise(sceneLoaded, new Scene(data), mode);
    }

    public void UnloadAll()
    {
        // Backwards, because Unload removes the entry from the list being walked.
        for (var i = loaded.Count - 1; i >= 0; i--)
        {
            Unload(loaded[i]);
        }

        active = null;
    }

    public void CollectBehaviours<T>(bool includeInactive, List<T> results)
        where T : class
    {
        foreach (var scene in loaded)
        {
            foreach (var root in scene.roots)
            {
                root.GetBehavioursInChildren(includeInactive, results);
            }
        }
    }

    /// <summary>
    /// Returns the first hit by load order, then root order, and null when there is none.
    /// </summary>
    public T? FindBehaviour<T>(bool includeInactive)
        where T : class
    {
        foreach (var scene in loaded)
        {
            foreach (var root in scene.roots)
            {
                var found = root.GetBehaviourInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The match function runs while loaded and roots are being enumerated, so it must not load
    /// scenes or add or remove roots; the enumeration would throw.
    /// </summary>
    public void CollectObjects(Func<SceneObject, bool> match, bool includeInactive, List<SceneObject> results, bool firstOnly)
    {
        foreach (var scene in loaded)
        {
            foreach (var root in scene.roots)
            {
                if (Collect(root, match, includeInactive, results, firstOnly))
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Depth first, parent before children. True means "stop the whole walk" and is returned only
    /// for a hit with firstOnly; otherwise hits are just added to results.
    /// </summary>
    private static bool Collect(SceneObject o, Func<SceneObject, bool> match, bool includeInactive, List<SceneObject> results, bool firstOnly)
    {
        if (!includeInactive && !o.activeInHierarchy)
        {
            // Skips the whole subtree, not only this object.
            return false;
        }

        if (match(o))
        {
            results.Add(o);
            if (firstOnly)
            {
                return true;
            }
        }

        for (var i = 0; i < o.transform.childCount; i++)
        {
            if (Collect(o.transform.GetChild(i).sceneObject, match, includeInactive, results, firstOnly))
            {
                return true;
            }
        }

        return false;
    }

    private static void Raise(Action<Scene, LoadSceneMode>? handlers, Scene scene, LoadSceneMode mode)
    {
        if (handlers is null)
        {
            return;
        }

        // Each handler on its own, so one that fails does not keep the others from hearing of the load.
        foreach (var handler in handlers.GetInvocationList())
        {
            Callbacks.Invoke((Action<Scene, LoadSceneMode>)handler, scene, mode);
        }
    }

    private void Unload(SceneData data)
    {
        // A snapshot: destroy steps that create objects must not keep the walk going.
        foreach (var root in data.roots.ToArray())
        {
            SceneObject.DestroyImmediate(root);
        }

        // Also drops roots added while the snapshot was being destroyed, so old handles report a
        // rootCount of 0.
        data.roots.Clear();
        data.isLoaded = false;
        loaded.Remove(data);
        if (ReferenceEquals(active, data))
        {
            active = null;
        }

        // Raised last, so handlers see the scene already out of loaded and no longer active; the
        // handle they get still gives its name and build index.
        if (sceneUnloaded is not null)
        {
            foreach (var handler in sceneUnloaded.GetInvocationList())
            {
                Callbacks.Invoke((Action<Scene>)handler, new Scene(data));
            }
        }
    }
}
