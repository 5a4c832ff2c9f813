namespace Brackwen.Engine;

/// <summary>Told when a watched transform's world pose may have changed.</summary>
internal interface ITransformWatcher
{
    void WorldPoseChanged();
}

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world is left-handed with
/// +Y up, +Z forward and +X right; Euler angles are degrees applied Z, then X, then Y.
/// The world pose is cached and rebuilt on the first read after a change here or above.
/// </summary>
public sealed class Transform : Component
{
    private static int chainVersionValue;

    private readonly List<Transform> children = new();
    private Transform? parentValue;
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    // A dirty transform's descendants are dirty too, so marking stops at the first dirty node.
    private bool worldDirty = true;
    private int poseStampValue;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private List<ITransformWatcher>? watchers;

    /// <summary>Moves whenever this transform's world pose may have changed.</summary>
    internal int PoseStamp => poseStampValue;

    /// <summary>
    /// Moves whenever the chain of objects above some object changes: a parent link, or a component
    /// that is looked up along the chain (a body) coming or going.
    /// </summary>
    internal static int ChainVersion => Volatile.Read(ref chainVersionValue);

    internal static void ChainChanged() => Interlocked.Increment(ref chainVersionValue);

    public Transform? parent
    {
        get => parentValue;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentValue != null) t = t.parentValue;
            return t;
        }
    }

    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            localPositionValue = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            localRotationValue = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(localRotationValue);
        set
        {
            localRotationValue = Rotation.Euler(value);
            MarkDirty();
        }
    }

    /// <summary>Local-to-world matrix of the whole chain (keeps the shear of rotated non-uniform parents).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return worldMatrix;
        }
    }

    public Vector3 position
    {
        get
        {
            if (parentValue == null) return localPositionValue;
            EnsureWorld();
            return worldMatrix.Translation;
        }
        set => localPosition = parentValue == null ? value : parentValue.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        set => localRotation = parentValue == null ? value : Quaternion.Inverse(parentValue.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>The world scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            EnsureWorld();
            return worldScale;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        return Vector3.Transform(local, worldMatrix);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parentValue == null ? world : parentValue.InverseTransformPoint(world);
        return SafeDivide(Vector3.Transform(p - localPositionValue, Quaternion.Inverse(localRotationValue)), localScaleValue);
    }

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Transforms a vector with rotation and scale but without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => TransformPoint(local) - TransformPoint(Vector3.Zero);
    public Vector3 InverseTransformVector(Vector3 world) => InverseTransformPoint(world) - InverseTransformPoint(Vector3.Zero);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotation.Euler(eulerDegrees);
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRotationValue * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), Mathf.Deg2Rad * degrees);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentValue) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{newParent.name}' is inside '{name}'; cannot make it the parent");
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        var oldRootScene = root.gameObject.sceneValue;

        if (parentValue != null) parentValue.children.Remove(this);
        else World.Current.Scenes.RemoveRoot(gameObject);
        parentValue = newParent;
        if (newParent != null) newParent.children.Add(this);
        else World.Current.Scenes.AddRoot(gameObject, oldRootScene);
        MarkDirty();
        ChainChanged();

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            localScale = parentValue == null ? worldScale : SafeDivide(worldScale, parentValue.lossyScale);
        }
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) World.Current.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentValue)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a direct child by name, or a descendant by a path such as "a/b".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName && !c.destroyed) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => parentValue?.children.IndexOf(this) ?? World.Current.Scenes.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentValue == null) return;
        parentValue.children.Remove(this);
        parentValue.children.Insert(Math.Clamp(index, 0, parentValue.children.Count), this);
        // Scene order changed: lists kept in that order (room handlers) must be found again.
        World.Current.StructureChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null);
    }

    internal void RemoveChildEntry(Transform child) => children.Remove(child);

    /// <summary>Sets the local pose; an unchanged pose leaves the world pose below untouched.</summary>
    internal void SetLocalPose(Vector3 p, Quaternion r, Vector3 s)
    {
        if (p == localPositionValue && r == localRotationValue && s == localScaleValue) return;
        localPositionValue = p;
        localRotationValue = r;
        localScaleValue = s;
        MarkDirty();
    }

    internal void Watch(ITransformWatcher watcher) => (watchers ??= new()).Add(watcher);

    internal void Unwatch(ITransformWatcher watcher) => watchers?.Remove(watcher);

    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        poseStampValue++;
        if (watchers != null)
            for (int i = 0; i < watchers.Count; i++) watchers[i].WorldPoseChanged();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void EnsureWorld()
    {
        if (worldDirty) RebuildWorld();
    }

    private void RebuildWorld()
    {
        var local = LocalMatrix();
        var parent = parentValue;
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotationValue;
            worldScale = localScaleValue;
        }
        else
        {
            if (parent.worldDirty) parent.RebuildWorld();
            worldMatrix = local * parent.worldMatrix;
            worldRotation = parent.worldRotation * localRotationValue;
            worldScale = parent.worldScale * localScaleValue;
        }
        worldDirty = false;
    }

    /// <summary>Scale, then rotation, then translation: their matrix product, built directly.</summary>
    private Matrix4x4 LocalMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(localRotationValue);
        var s = localScaleValue;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.Translation = localPositionValue;
        return m;
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
