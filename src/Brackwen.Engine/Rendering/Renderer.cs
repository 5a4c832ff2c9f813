namespace Brackwen.Engine;

/// <summary>
/// Something drawn with materials. <see cref="sharedMaterial"/> may be shared by many renderers;
/// reading <see cref="material"/> gives this renderer its own copy first, so a change to it (a
/// dissolve value, a tint) shows on this renderer only.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] shared = [];

    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0) shared = [value];
            else shared[0] = value;
        }
    }

    /// <summary>All materials; each draws the whole mesh, in order (an extra material is an extra pass).</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])shared.Clone();
        set => shared = value == null ? [] : (Material?[])value.Clone();
    }

    public Material? material
    {
        get => shared.Length > 0 ? Own(0) : null;
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < shared.Length; i++) Own(i);
            return (Material?[])shared.Clone();
        }
        set => sharedMaterials = value;
    }

    internal ReadOnlySpan<Material?> MaterialSpan => shared;
    internal int RegistrySlot = -1;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    private Material? Own(int i)
    {
        var m = shared[i];
        if (m == null || m.Owner == this) return m;
        var copy = new Material(m) { name = m.name + " (Instance)", Owner = this };
        shared[i] = copy;
        return copy;
    }

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>The mesh drawn, or null when the object has no filter or the filter no mesh.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.destroyed) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = Mesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            return TransformBounds(m.bounds, localToWorldMatrix);
        }
    }

    /// <summary>The world box around a local box under a transform (the box of its eight moved corners).</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext);
    }
}
