using System.Numerics;

namespace Vimtrel.Engine;

public enum Space
{
    /// <summary>About the transform's own axes.</summary>
    Self = 0,

    /// <summary>About the world's axes.</summary>
    World = 1,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place in the
/// hierarchy. World values are computed from the parent chain when read.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new List<Transform>();
    private Transform? parentValue;
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    // World values are cached; a change marks the transform and its subtree stale. A stale
    // transform's descendants are always stale too, so marking stops at the first stale one.
    private Matrix4x4 worldMatrix;
    private Matrix4x4 worldInverse;
    private Quaternion worldRotation;
    private bool matrixStale = true;
    private bool inverseStale = true;
    private bool rotationStale = true;
    private bool inverseValid;

    internal Transform(SceneObject sceneObject) => this.sceneObject = sceneObject;

    public SceneObject sceneObject { get; }

    public string name => sceneObject.name;

    /// <summary>Setting it keeps the world pose (see <see cref="SetParent"/>).</summary>
    public Transform? parent
    {
        get => parentValue;
        set => SetParent(value, worldPositionStays: true);
    }

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentValue is not null)
            {
                t = t.parentValue;
            }

            return t;
        }
    }

    public int childCount => children.Count;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            localPositionValue = value;
            Changed();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            localRotationValue = Normalized(value);
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            Changed();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(localRotationValue);
        set => localRotation = Rotations.Euler(value);
    }

    public Vector3 position
    {
        get => parentValue is null ? localPositionValue : Vector3.Transform(localPositionValue, parentValue.localToWorldMatrix);
        set => localPosition = parentValue is null ? value : Vector3.Transform(value, parentValue.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            if (rotationStale)
            {
                worldRotation = parentValue is null ? localRotationValue : Normalized(parentValue.rotation * localRotationValue);
                rotationStale = false;
            }

            return worldRotation;
        }

        set => localRotation = parentValue is null ? value : Quaternion.Inverse(parentValue.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    /// <summary>World scale as a vector; exact only when no ancestor combines rotation with non-uniform scale.</summary>
    public Vector3 lossyScale => parentValue is null ? localScaleValue : parentValue.lossyScale * localScaleValue;

    /// <summary>rotation × (1, 0, 0).</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>rotation × (0, 1, 0).</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>rotation × (0, 0, 1); setting it turns the transform to look that way with world up.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>Local to world in System.Numerics' row-vector form: <c>Vector3.Transform(p, m)</c>.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (matrixStale)
            {
                var local = localMatrix;
                worldMatrix = parentValue is null ? local : local * parentValue.localToWorldMatrix;
                matrixStale = false;
            }

            return worldMatrix;
        }
    }

    /// <summary>World to local; the identity when the transform is degenerate (a zero scale).</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (inverseStale || matrixStale)
            {
                inverseValid = Matrix4x4.Invert(localToWorldMatrix, out var inverse);
                worldInverse = inverseValid ? inverse : Matrix4x4.Identity;
                inverseStale = false;
            }

            return worldInverse;
        }
    }

    /// <summary>World to local; false when a zero scale somewhere on the way up leaves none.</summary>
    internal bool TryGetWorldToLocal(out Matrix4x4 toLocal)
    {
        toLocal = worldToLocalMatrix;
        return inverseValid;
    }

    private Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScaleValue)
        * Matrix4x4.CreateFromQuaternion(localRotationValue)
        * Matrix4x4.CreateTranslation(localPositionValue);

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() =>
        parentValue is not null ? parentValue.children.IndexOf(this)
        : sceneObject.rootScene?.roots.IndexOf(sceneObject) ?? 0;

    /// <summary>Moves the transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentValue is not null)
        {
            Move(parentValue.children, this, index);
            ChildrenChanged(parentValue);
        }
        else if (sceneObject.rootScene is { } scene)
        {
            Move(scene.roots, sceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Makes the transform the last child of <paramref name="newParent"/> (a root of its scene when null).
    /// With <paramref name="worldPositionStays"/> the world pose and, as far as it can be, the world
    /// scale are kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentValue))
        {
            return;
        }

        if (newParent is not null)
        {
            ObjectDisposedException.ThrowIf(newParent.sceneObject.isDestroyed, newParent.sceneObject);
            if (newParent.IsChildOf(this))
            {
                throw new InvalidOperationException("A transform cannot become a child of itself or of its own descendant.");
            }
        }

        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;
        var scene = root.sceneObject.rootScene;
        if (newParent is null)
        {
            Detach();
            scene?.AddRoot(sceneObject);
        }
        else
        {
            AttachTo(newParent);
        }

        if (worldPositionStays)
        {
            position = worldPosition;
            rotation = worldRotation;
            localScale = newParent is null ? worldScale : SafeDivide(worldScale, newParent.lossyScale);
        }

        Changed();

        sceneObject.RefreshActive();
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void SetLocalPositionAndRotation(Vector3 newLocalPosition, Quaternion newLocalRotation)
    {
        localPositionValue = newLocalPosition;
        localRotation = newLocalRotation;
        Changed();
    }

    /// <summary>True when this is <paramref name="other"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (var t = this; t is not null; t = t.parentValue)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, worldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(rotation));

    /// <summary>Transforms a vector from local to world space with rotation and scale, without position.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, worldToLocalMatrix);

    /// <summary>Turns the transform so its forward points at <paramref name="worldPosition"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        if (direction.LengthSquared() > 1e-12f)
        {
            rotation = Rotations.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.position, Vector3.UnitY);
    }

    /// <summary>Rotates by Euler angles (Z, then X, then Y) about the local or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var turn = Rotations.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = localRotationValue * turn;
        }
        else
        {
            rotation = turn * rotation;
        }
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Rotates by <paramref name="angle"/> degrees about <paramref name="axis"/>, a local or a world axis.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var turn = Rotations.AngleAxis(angle, axis);
        if (relativeTo == Space.Self)
        {
            localRotation = localRotationValue * turn;
        }
        else
        {
            rotation = turn * rotation;
        }
    }

    /// <summary>Rotates about a world axis through a world point, moving and turning the transform.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var turn = Rotations.AngleAxis(angle, axis);
        position = point + Vector3.Transform(position - point, turn);
        rotation = turn * rotation;
    }

    /// <summary>
    /// The child named <paramref name="path"/>, inactive ones included; "a/b" walks down the levels.
    /// Null when there is none.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            for (var i = 0; i < current.children.Count; i++)
            {
                if (part.SequenceEqual(current.children[i].name))
                {
                    next = current.children[i];
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current;
            }

            start = slash + 1;
        }

        return null;
    }

    /// <summary>The first descendant named <paramref name="childName"/>, depth first, inactive ones included.</summary>
    public Transform? FindInDescendants(string childName)
    {
        ArgumentNullException.ThrowIfNull(childName);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.name == childName)
            {
                return child;
            }

            var deeper = child.FindInDescendants(childName);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    public override string ToString() => name;

    // The running world's listeners hear of it: the UI's layout registers there, so the scene graph need not know it.
    private static void ChildrenChanged(Transform parent) => World.currentOrNull?.childrenChanged?.Invoke(parent);

    internal void AttachTo(Transform newParent)
    {
        Detach();
        parentValue = newParent;
        newParent.children.Add(this);
        ChildrenChanged(newParent);
        Changed();
    }

    internal void Detach()
    {
        if (parentValue is not null)
        {
            var left = parentValue;
            RemoveChild(left.children, this);
            parentValue = null;
            ChildrenChanged(left);
            Changed();
        }
        else if (sceneObject.rootScene is { } scene)
        {
            scene.roots.Remove(sceneObject);
            sceneObject.rootScene = null;
        }
    }

    internal void CopyLocalPose(Transform template)
    {
        localPositionValue = template.localPositionValue;
        localRotationValue = template.localRotationValue;
        localScaleValue = template.localScaleValue;
        Changed();
    }

    private void Changed()
    {
        if (matrixStale && rotationStale && inverseStale)
        {
            return;
        }

        matrixStale = true;
        inverseStale = true;
        rotationStale = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Changed();
        }
    }

    // By reference: the default comparer's virtual Equals per element made long lists slow to take down.
    private static void RemoveChild(List<Transform> list, Transform child)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], child))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    private static void Move<T>(List<T> list, T item, int index)
    {
        var from = list.IndexOf(item);
        if (from < 0)
        {
            return;
        }

        list.RemoveAt(from);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    private static Quaternion Normalized(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        if (lengthSquared < 1e-12f)
        {
            // default(Quaternion) is all zeros; read it as no rotation rather than collapsing the object.
            return Quaternion.Identity;
        }

        return MathF.Abs(lengthSquared - 1f) > 1e-6f ? Quaternion.Normalize(q) : q;
    }

    private static Vector3 SafeDivide(Vector3 value, Vector3 by) => new Vector3(
        by.X == 0f ? value.X : value.X / by.X,
        by.Y == 0f ? value.Y : value.Y / by.Y,
        by.Z == 0f ? value.Z : value.Z / by.Z);
}
