using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vimtrel.Ecs;

namespace Vimtrel.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform in the hierarchy and
/// an ordered list of behaviours. A new object goes into the scene being loaded, or else the active
/// scene of the current world.
/// </summary>
public sealed class SceneObject : IEntityLinkable
{
    public const string Untagged = "Untagged";

    private readonly List<Behaviour> behaviours = new List<Behaviour>(2);
    private bool activeSelfValue = true;
    private bool activeInHierarchyValue;
    private bool destroying;
    private int layerValue;

    public SceneObject(string name = "SceneObject")
        : this(name, null)
    {
    }

    /// <summary>Creates the object as the last child of <paramref name="parent"/> (a root object when null).</summary>
    public SceneObject(string name, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        world = World.current;
        this.name = name;
        transform = new Transform(this);
        if (parent is null)
        {
            world.scenes.sceneForNewObjects.AddRoot(this);
        }
        else
        {
            transform.AttachTo(parent);
        }

        RefreshActive();
    }

    /// <summary>A copy under construction: in no scene, inactive, no steps run until it is attached.</summary>
    private SceneObject(World world, string name)
    {
        this.world = world;
        this.name = name;
        transform = new Transform(this);
    }

    public string name { get; set; }

    public string tag { get; set; } = Untagged;

    /// <summary>Layer index 0..31 (see <see cref="LayerMask"/>).</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layerValue = value;
        }
    }

    public Transform transform { get; }

    public bool activeSelf => activeSelfValue;

    /// <summary>Active itself, with every ancestor active, in a loaded scene and not destroyed.</summary>
    public bool activeInHierarchy => activeInHierarchyValue;

    public bool isDestroyed { get; private set; }

    /// <summary>The scene the object is in; default (invalid) when destroyed or not yet placed.</summary>
    public Scene scene => new Scene(transform.root.sceneObject.rootScene);

    public int behaviourCount => behaviours.Count;

    public EntityLink? entityLink { get; set; }

    internal World world { get; }

    internal SceneData? rootScene { get; set; }

    internal bool destroyQueued { get; set; }

    /// <summary>Changes whenever a behaviour joins or leaves the list, so caches of lookups know when to look again.</summary>
    internal int behaviourVersion { get; private set; }

    /// <summary>The UI layout's lookups of this object's behaviours.</summary>
    internal Ui.LayoutNode? layoutNode { get; set; }

    public Behaviour GetBehaviourAt(int index) => behaviours[index];

    /// <summary>Activates or deactivates the object; its subtree follows.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfValue == value || isDestroyed)
        {
            activeSelfValue = value;
            return;
        }

        activeSelfValue = value;
        RefreshActive();
    }

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>Adds a behaviour; its creation and enable steps run at once when the object is active.</summary>
    public T AddBehaviour<T>()
        where T : Behaviour, new()
    {
        ObjectDisposedException.ThrowIf(isDestroyed, this);
        var behaviour = new T();
        behaviour.Attach(this);
        behaviours.Add(behaviour);
        behaviourVersion++;
        behaviour.RefreshEnabledState();
        return behaviour;
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetBehaviour<T>()
        where T : class
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is T match && !behaviours[i].isDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetBehaviour<T>([NotNullWhen(true)] out T? behaviour)
        where T : class
    {
        behaviour = GetBehaviour<T>();
        return behaviour is not null;
    }

    /// <summary>Appends every behaviour of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetBehaviours<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is T match && !behaviours[i].isDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// The first behaviour of type <typeparamref name="T"/> on this object or its descendants, depth first
    /// in child order; inactive objects are searched only when <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchyValue)
        {
            return null;
        }

        var own = GetBehaviour<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).sceneObject.GetBehaviourInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every matching behaviour of this object and its descendants, depth first.</summary>
    public void GetBehavioursInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !activeInHierarchyValue)
        {
            return;
        }

        GetBehaviours(results);
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).sceneObject.GetBehavioursInChildren(includeInactive, results);
        }
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetBehaviourInParent<T>()
        where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.sceneObject.GetBehaviour<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => name;

    /// <summary>
    /// A deep copy of <paramref name="template"/> and its subtree, behaviours included, with references
    /// into the template's subtree pointing into the copy. Placed as the last child of
    /// <paramref name="parent"/> (a root of the active scene when null) with the template's local pose,
    /// or, when <paramref name="worldPositionStays"/>, with the template's world pose.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        ObjectDisposedException.ThrowIf(template.isDestroyed, template);
        var position = template.transform.position;
        var rotation = template.transform.rotation;
        var copy = SceneCopier.Copy(template);
        Place(copy, parent);
        if (worldPositionStays)
        {
            copy.transform.SetPositionAndRotation(position, rotation);
        }

        copy.RefreshActive();
        return copy;
    }

    /// <summary>A deep copy (see above) placed at a world pose under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ObjectDisposedException.ThrowIf(template.isDestroyed, template);
        var copy = SceneCopier.Copy(template);
        Place(copy, parent);
        copy.transform.SetPositionAndRotation(position, rotation);
        copy.RefreshActive();
        return copy;
    }

    /// <summary>Copies the object of <paramref name="template"/> and returns the behaviour's counterpart.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null, bool worldPositionStays = false)
        where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = Instantiate(template.sceneObject, parent, worldPositionStays);
        var index = template.sceneObject.behaviours.IndexOf(template);
        return (T)copy.behaviours[index];
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (!sceneObject.isDestroyed)
        {
            sceneObject.world.QueueDestroy(sceneObject);
        }
    }

    /// <summary>Destroys the behaviour at the end of the frame.</summary>
    public static void Destroy(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (!behaviour.isDestroyed)
        {
            behaviour.sceneObject.world.QueueDestroy(behaviour);
        }
    }

    /// <summary>
    /// Destroys the object and its subtree now: disable steps for what was enabled, then destroy steps,
    /// parents before children; the object leaves its parent or its scene.
    /// </summary>
    public static void DestroyImmediate(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.isDestroyed || sceneObject.destroying)
        {
            return;
        }

        sceneObject.MarkDestroying();
        sceneObject.RefreshActive();
        sceneObject.DestroyTree();
        sceneObject.transform.Detach();
    }

    public static void DestroyImmediate(Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (behaviour.isDestroyed)
        {
            return;
        }

        var owner = behaviour.sceneObject;
        behaviour.DestroyNow();
        if (!owner.destroying)
        {
            // While the whole object goes, its own walk clears the list.
            owner.behaviours.Remove(behaviour);
            owner.behaviourVersion++;
        }
    }

    /// <summary>
    /// Every behaviour of type <typeparamref name="T"/> in the loaded scenes: scenes in load order,
    /// objects depth first in child order, behaviours in object order. Inactive objects are included
    /// only when <paramref name="includeInactive"/>.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        World.current.scenes.CollectBehaviours(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/> in the order of <see cref="FindObjectsOfType{T}"/>.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => World.current.scenes.FindBehaviour<T>(includeInactive);

    /// <summary>The first active object with <paramref name="tag"/>, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var results = new List<SceneObject>();
        World.current.scenes.CollectObjects(o => o.CompareTag(tag), includeInactive: false, results, firstOnly: true);
        return results.Count > 0 ? results[0] : null;
    }

    /// <summary>Every active object with <paramref name="tag"/>, in the order of <see cref="FindObjectsOfType{T}"/>.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var results = new List<SceneObject>();
        World.current.scenes.CollectObjects(o => o.CompareTag(tag), includeInactive, results, firstOnly: false);
        return results.ToArray();
    }

    /// <summary>The first active object named <paramref name="name"/> in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var results = new List<SceneObject>();
        World.current.scenes.CollectObjects(o => o.name == name, includeInactive: false, results, firstOnly: true);
        return results.Count > 0 ? results[0] : null;
    }

    internal static SceneObject CreateDetached(World world, string name) => new SceneObject(world, name);

    internal void CopyStateFrom(SceneObject template)
    {
        tag = template.tag;
        layerValue = template.layerValue;
        activeSelfValue = template.activeSelfValue;
    }

    internal void AddCopiedBehaviour(Behaviour behaviour)
    {
        behaviour.Attach(this);
        behaviours.Add(behaviour);
        behaviourVersion++;
    }

    /// <summary>Re-reads whether the object is active in the hierarchy and runs the steps that follow from a change.</summary>
    internal void RefreshActive()
    {
        var now = ComputeActive();
        if (now == activeInHierarchyValue)
        {
            return;
        }

        activeInHierarchyValue = now;

        // Steps may add or remove behaviours and children; walking by index with a fresh count
        // keeps that safe, and each visit recomputes the state instead of trusting the walk.
        for (var i = 0; i < behaviours.Count; i++)
        {
            behaviours[i].RefreshEnabledState();
        }

        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).sceneObject.RefreshActive();
        }
    }

    private bool ComputeActive()
    {
        if (isDestroyed || destroying || !activeSelfValue)
        {
            return false;
        }

        var parent = transform.parent;
        return parent is null ? rootScene is { isLoaded: true } : parent.sceneObject.activeInHierarchyValue;
    }

    private static void Place(SceneObject copy, Transform? parent)
    {
        if (parent is null)
        {
            copy.world.scenes.sceneForNewObjects.AddRoot(copy);
        }
        else
        {
            ObjectDisposedException.ThrowIf(parent.sceneObject.isDestroyed, parent.sceneObject);
            copy.transform.AttachTo(parent);
        }
    }

    private void MarkDestroying()
    {
        destroying = true;
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).sceneObject.MarkDestroying();
        }
    }

    private void DestroyTree()
    {
        for (var i = 0; i < behaviours.Count; i++)
        {
            behaviours[i].DestroyNow();
        }

        behaviours.Clear();
        behaviourVersion++;
        isDestroyed = true;
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).sceneObject.DestroyTree();
        }
    }
}
