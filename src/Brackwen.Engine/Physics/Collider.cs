namespace Brackwen.Engine;

/// <summary>The geometric kind a collider reduces to in world space.</summary>
internal enum ShapeKind { Box, Sphere, Capsule, Mesh }

/// <summary>
/// A collision shape that follows its object's transform: solid, or a trigger volume that reports
/// objects entering, staying in and leaving it. Only enabled colliders on active objects take part.
/// </summary>
public abstract class Collider : Behaviour, ITransformWatcher
{
    private bool isTriggerValue;
    internal PhysicsWorld? world;
    internal int order;
    internal int proxy = BroadPhase.Outside;
    internal Component? body;

    // What the world shape was last built from, so a sync rebuilds only what changed.
    private int syncedPoseStamp;
    private bool settingsChanged;
    internal bool queuedForSync;
    internal bool polledForSource;

    // World-space shape, refreshed from the transform by UpdateShape.
    internal Vector3 worldCenter;
    internal Quaternion worldRotation = Quaternion.Identity;
    internal Vector3 halfExtents;
    internal Vector3 segmentA, segmentB;
    internal float worldRadius;
    internal Vector3 boundsMin, boundsMax;

    internal abstract ShapeKind Kind { get; }

    /// <summary>A trigger reports overlaps and blocks nothing. A character controller is never one.</summary>
    public virtual bool isTrigger
    {
        get => isTriggerValue;
        set => isTriggerValue = value;
    }

    /// <summary>The rigid body this collider moves with (on its object or a parent), if any.</summary>
    public Rigidbody? attachedRigidbody => body as Rigidbody;

    /// <summary>World-space bounding box as of the last transform sync.</summary>
    public Bounds bounds => Bounds.FromMinMax(boundsMin, boundsMax);

    protected internal override void OnEnable()
    {
        world = World.Current.Module<PhysicsWorld>();
        world.AddCollider(this);
    }

    protected internal override void OnDisable() => world?.RemoveCollider(this);

    internal override void OnAttached()
    {
        base.OnAttached();
        // A copy of another collider starts untracked: the original's state (its place in the
        // broad phase included) does not describe it.
        syncedPoseStamp = -1;
        settingsChanged = true;
        queuedForSync = polledForSource = false;
        proxy = BroadPhase.Outside;
        transform.Watch(this);
    }

    internal override void OnDetached()
    {
        transform.Unwatch(this);
        base.OnDetached();
    }

    void ITransformWatcher.WorldPoseChanged() => QueueSync();

    /// <summary>Sets a shape setting; the next sync rebuilds the world shape.</summary>
    private protected void SetShapeSetting<T>(ref T setting, T value)
    {
        setting = value;
        ShapeSettingChanged();
    }

    private protected void ShapeSettingChanged()
    {
        settingsChanged = true;
        QueueSync();
    }

    private void QueueSync()
    {
        if (running) world?.QueueSync(this);
    }

    /// <summary>Whether the world shape is behind its transform, its settings or its source data.</summary>
    internal bool ShapeStale => settingsChanged || syncedPoseStamp != transform.PoseStamp || SourceChanged;

    /// <summary>Whether data the shape is built from, outside this collider, changed since the last build.</summary>
    internal virtual bool SourceChanged => false;

    /// <summary>Recomputes the world shape and bounds from the transform chain.</summary>
    internal void UpdateShape()
    {
        syncedPoseStamp = transform.PoseStamp;
        settingsChanged = false;
        BuildShape();
    }

    private protected abstract void BuildShape();

    /// <summary>The nearest point of the collider to <paramref name="point"/> (the point itself when inside a convex collider).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        world?.SyncIfAuto();
        return Kind switch
        {
            ShapeKind.Box => new BoxQuery(worldCenter, worldRotation, halfExtents).Closest(point),
            ShapeKind.Mesh => ((MeshCollider)this).ClosestPointOnMesh(point),
            _ => ClosestOnCore(point, out _, worldRadius),
        };
    }

    /// <summary>Point of a sphere or capsule surface (or inside) nearest to p; also the core point.</summary>
    private Vector3 ClosestOnCore(Vector3 p, out Vector3 core, float r)
    {
        core = Geometry.ClosestOnSegment(p, segmentA, segmentB);
        var off = p - core;
        float len = off.Length();
        return len <= r ? p : core + off * (r / len);
    }

    /// <summary>Casts a sphere of <paramref name="radius"/> (0: a ray) against this convex collider.</summary>
    internal bool CastConvex(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                float r = worldRadius + radius;
                if (Vector3.DistanceSquared(o, worldCenter) <= r * r) return false;
                if (!Geometry.RaySphere(o, d, worldCenter, r, maxT, out t)) return false;
                normal = Vector3.Normalize(o + d * t - worldCenter);
                return true;
            }
            case ShapeKind.Capsule:
            {
                float r = worldRadius + radius;
                if (Vector3.DistanceSquared(o, Geometry.ClosestOnSegment(o, segmentA, segmentB)) <= r * r) return false;
                return Geometry.RayCapsule(o, d, segmentA, segmentB, r, maxT, out t, out normal);
            }
            case ShapeKind.Box:
                return CastBox(o, d, radius, maxT, out t, out normal);
            default:
                return false;
        }
    }

    private bool CastBox(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(worldRotation);
        var lo = Vector3.Transform(o - worldCenter, inv);
        var ld = Vector3.Transform(d, inv);
        var ext = halfExtents;
        t = 0;
        normal = default;
        var outside = lo - Vector3.Clamp(lo, -ext, ext);
        if (outside.LengthSquared() <= radius * radius) return false;
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        if (radius <= 0f)
        {
            if (!Geometry.RayBoxLocal(lo, ld, ext, maxT, out best, out bestN)) return false;
        }
        else
        {
            // A box grown by a sphere is the union of three boxes, each grown along one axis, and twelve edge capsules.
            for (int i = 0; i < 3; i++)
            {
                var grown = ext + Geometry.Unit(i, radius);
                if (Geometry.RayBoxLocal(lo, ld, grown, maxT, out float ti, out var ni) && ti < best) { best = ti; bestN = ni; }
            }
            for (int axis = 0; axis < 3; axis++)
            {
                int j = (axis + 1) % 3, k = (axis + 2) % 3;
                for (int s = 0; s < 4; s++)
                {
                    var corner = Geometry.Unit(j, (s & 1) == 0 ? Geometry.Get(ext, j) : -Geometry.Get(ext, j))
                                 + Geometry.Unit(k, (s & 2) == 0 ? Geometry.Get(ext, k) : -Geometry.Get(ext, k));
                    var along = Geometry.Unit(axis, Geometry.Get(ext, axis));
                    if (Geometry.RayCapsule(lo, ld, corner - along, corner + along, radius, maxT, out float ti, out var ni) && ti < best)
                    {
                        best = ti;
                        bestN = ni;
                    }
                }
            }
            if (best > maxT) return false;
        }
        t = best;
        normal = Vector3.Transform(bestN, worldRotation);
        return true;
    }

    /// <summary>Distance from segment a..b to this convex collider's surface (0 when they meet), with the closest points.</summary>
    internal float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onShape)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                return Geometry.ClosestSegmentBox(a, b, worldCenter, worldRotation, halfExtents, out onSegment, out onShape);
            default:
            {
                Geometry.ClosestSegmentSegment(a, b, segmentA, segmentB, out onSegment, out var core);
                var off = onSegment - core;
                float len = off.Length();
                onShape = len > Geometry.Epsilon ? core + off * (MathF.Min(worldRadius, len) / len) : core;
                return MathF.Max(0f, len - worldRadius);
            }
        }
    }

    /// <summary>Resolves the nearest character controller or rigid body up the parent chain.</summary>
    internal void ResolveBody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i].destroyed) continue;
                if (comps[i] is CharacterController or Rigidbody) { body = comps[i]; return; }
            }
        }
        body = null;
    }

    internal void SetBounds(Vector3 min, Vector3 max)
    {
        boundsMin = min;
        boundsMax = max;
        if (proxy != BroadPhase.Outside) world!.broadPhase.Move(this);
    }

    /// <summary>Bounds of the segment a..b grown by r.</summary>
    internal void SetSegmentBounds(float r)
    {
        var grow = new Vector3(r);
        SetBounds(Vector3.Min(segmentA, segmentB) - grow, Vector3.Max(segmentA, segmentB) + grow);
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
