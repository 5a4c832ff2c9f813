namespace Brackwen.Engine;

/// <summary>
/// The collision world of one engine world: the enabled colliders in the order they were enabled,
/// the rigid bodies, the layer matrix and gravity. Each physics step syncs the colliders to their
/// transforms, moves the dynamic bodies and reports trigger contacts.
/// </summary>
public sealed partial class PhysicsWorld : IWorldModule
{
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    // Colliders whose world shape may be behind, in the order they fell behind.
    private readonly List<Collider> pendingSync = new();
    // Colliders built from data outside them that can change unseen (shared meshes).
    private readonly List<Collider> polledSources = new();
    private int resolvedChainVersion = -1;
    private readonly uint[] layerCollides = new uint[32];
    private int nextOrder;

    public PhysicsWorld()
    {
        Array.Fill(layerCollides, uint.MaxValue);
    }

    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (shots hit trigger hit zones).</summary>
    public bool queriesHitTriggers = true;

    /// <summary>
    /// When on, every query first syncs all colliders to their transforms, so a script that moves an
    /// object sees the move in its next cast. When off, colliders sync at each physics step, on
    /// controller moves and on <see cref="SyncTransforms"/>.
    /// </summary>
    public bool autoSyncTransforms = true;

    public IReadOnlyList<Collider> Colliders => colliders;

    void IWorldModule.Attach(World world) => world.Hooks.PhysicsStep += Step;

    internal void AddCollider(Collider c)
    {
        if (colliders.Contains(c)) return;
        c.order = ++nextOrder;
        colliders.Add(c);
        c.ResolveBody();
        c.UpdateShape();
        broadPhase.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!colliders.Remove(c)) return;
        broadPhase.Remove(c);
        triggers.Forget(c);
    }

    internal void AddBody(Rigidbody b)
    {
        if (!bodies.Contains(b)) bodies.Add(b);
    }

    internal void RemoveBody(Rigidbody b) => bodies.Remove(b);

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (layerCollides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>Bit mask of the layers that objects on <paramref name="layer"/> collide with.</summary>
    public int CollisionMaskOf(int layer) => (int)layerCollides[layer];

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
    }

    /// <summary>
    /// Brings every collider's world shape up to date with its transform. Only colliders whose
    /// transform, shape settings or source data changed since their last build are rebuilt, and
    /// bodies are resolved again only after a parent link or a body changed somewhere.
    /// </summary>
    public void SyncTransforms()
    {
        int chain = Transform.ChainVersion;
        if (chain != resolvedChainVersion)
        {
            resolvedChainVersion = chain;
            for (int i = 0; i < colliders.Count; i++) colliders[i].ResolveBody();
        }
        for (int i = polledSources.Count - 1; i >= 0; i--)
        {
            var c = polledSources[i];
            if (!IsSynced(c))
            {
                c.polledForSource = false;
                polledSources.RemoveAt(i);
            }
            else if (c.SourceChanged) QueueSync(c);
        }
        for (int i = 0; i < pendingSync.Count; i++)
        {
            var c = pendingSync[i];
            c.queuedForSync = false;
            if (IsSynced(c) && c.ShapeStale) c.UpdateShape();
        }
        pendingSync.Clear();
    }

    /// <summary>Re-syncs the colliders that move with a body after the body moved.</summary>
    internal void SyncBodyColliders(Component body)
    {
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].body == (object)body && colliders[i].ShapeStale) colliders[i].UpdateShape();
    }

    /// <summary>Notes a collider whose world shape may be behind; it is rebuilt at the next sync.</summary>
    internal void QueueSync(Collider c)
    {
        if (c.queuedForSync) return;
        c.queuedForSync = true;
        pendingSync.Add(c);
    }

    /// <summary>Checks the collider's source data at every sync while it takes part.</summary>
    internal void PollSource(Collider c)
    {
        if (c.polledForSource) return;
        c.polledForSource = true;
        polledSources.Add(c);
    }

    /// <summary>Whether the collider is one this world keeps in sync (enabled here, on an active object).</summary>
    private bool IsSynced(Collider c) => c.running && c.world == this;

    internal void SyncIfAuto()
    {
        if (autoSyncTransforms) SyncTransforms();
    }

    /// <summary>One physics step: sync, move dynamic bodies, report triggers.</summary>
    public void Step()
    {
        SyncTransforms();
        float dt = Time.fixedDeltaTime;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.destroyed && b.gameObject.activeInHierarchy) b.Simulate(this, dt);
        }
        triggers.Update(colliders, broadPhase, layerCollides);
    }

    internal bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
}
