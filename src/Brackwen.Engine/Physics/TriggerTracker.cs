namespace Brackwen.Engine;

public sealed partial class PhysicsWorld
{
    private readonly TriggerTracker triggers = new();
}

/// <summary>
/// Trigger contacts from one physics step to the next. A pair counts when at least one collider is a
/// trigger, at least one moves with a character controller or rigid body, they belong to different
/// bodies and their layers collide. Each step delivers, in this order: exits of colliders that were
/// disabled or destroyed since the last step, exits of pairs that came apart, then entry (new pairs)
/// or stay (continuing pairs) in the order the body colliders were enabled. Each event goes to the
/// running behaviours of the body collider's object first, then of the other's, with the other collider.
/// Pairs where neither object has a behaviour that overrides a trigger callback are not tracked: nobody
/// would hear their events, and such pairs (hit zones against the ground) are most of them.
/// </summary>
internal sealed class TriggerTracker
{
    private enum Kind { Enter, Stay, Exit }

    private List<(Collider A, Collider B)> previous = new();
    private List<(Collider A, Collider B)> current = new();
    private HashSet<long> previousKeys = new();
    private HashSet<long> currentKeys = new();
    private readonly List<(Collider A, Collider B)> removedExits = new();
    private readonly List<(Kind Kind, Collider A, Collider B)> events = new();
    // Per body: the box around all its colliders and the colliders that may meet it, asked of the tree once.
    private readonly Dictionary<Component, int> bodySlots = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Vector3 Min, Vector3 Max)> bodyBoxes = new();
    private readonly List<List<Collider>> bodyNearby = new();
    private readonly List<bool> nearbyGathered = new();
    private readonly List<Collider> listeners = new();

    private static long Key(Collider a, Collider b) =>
        a.order < b.order ? ((long)a.order << 32) | (uint)b.order : ((long)b.order << 32) | (uint)a.order;

    /// <summary>A collider left the world: its pairs end and their exits go out at the next step.</summary>
    public void Forget(Collider c)
    {
        for (int i = previous.Count - 1; i >= 0; i--)
        {
            var p = previous[i];
            if (p.A != (object)c && p.B != (object)c) continue;
            previousKeys.Remove(Key(p.A, p.B));
            previous.RemoveAt(i);
            removedExits.Add(p);
        }
    }

    public void Update(List<Collider> colliders, BroadPhase broadPhase, uint[] layerCollides)
    {
        current.Clear();
        currentKeys.Clear();
        GatherPerBody(colliders);
        listeners.Clear();
        for (int i = 0; i < colliders.Count; i++)
            if (Listens(colliders[i])) listeners.Add(colliders[i]);
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (a.body == null) continue;
            // A collider nobody hears pairs only with listeners, which are few: scan those instead of
            // its body's surroundings (both lists are in enabling order, so pairs come out the same).
            bool aListens = Listens(a);
            var candidates = aListens ? Nearby(bodySlots[a.body], broadPhase) : listeners;
            for (int j = 0; j < candidates.Count; j++)
            {
                var b = candidates[j];
                if (b == (object)a || (!a.isTrigger && !b.isTrigger) || b.body == (object?)a.body) continue;
                // A pair of two bodies is found once, from the earlier of the two.
                if (b.body != null && b.order < a.order) continue;
                if ((layerCollides[a.gameObject.layer] & (1u << b.gameObject.layer)) == 0) continue;
                if (!PhysicsWorld.BoundsMeet(b, a.boundsMin, a.boundsMax) || !Overlap.Colliders(a, b)) continue;
                if (currentKeys.Add(Key(a, b))) current.Add((a, b));
            }
        }

        events.Clear();
        foreach (var p in removedExits) events.Add((Kind.Exit, p.A, p.B));
        removedExits.Clear();
        foreach (var p in previous)
            if (!currentKeys.Contains(Key(p.A, p.B))) events.Add((Kind.Exit, p.A, p.B));
        foreach (var p in current)
            events.Add((previousKeys.Contains(Key(p.A, p.B)) ? Kind.Stay : Kind.Enter, p.A, p.B));

        (previous, current) = (current, previous);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);

        // Callbacks may disable colliders or add new ones; the event list is already fixed.
        for (int i = 0; i < events.Count; i++)
        {
            var (kind, a, b) = events[i];
            Deliver(kind, a, b);
            Deliver(kind, b, a);
        }
        events.Clear();
    }

    /// <summary>
    /// The box around all of each body's colliders, so one tree query per body (see <see cref="Nearby"/>)
    /// finds the candidates of all of them, in the same order. (A NaN bound makes the box query return
    /// everything, which the exact tests then sort out.)
    /// </summary>
    private void GatherPerBody(List<Collider> colliders)
    {
        bodySlots.Clear();
        bodyBoxes.Clear();
        nearbyGathered.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body == null) continue;
            if (!bodySlots.TryGetValue(c.body, out int slot))
            {
                slot = bodyBoxes.Count;
                bodySlots[c.body] = slot;
                bodyBoxes.Add((new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity)));
            }
            var box = bodyBoxes[slot];
            bodyBoxes[slot] = (Vector3.Min(box.Min, c.boundsMin), Vector3.Max(box.Max, c.boundsMax));
        }
        while (bodyNearby.Count < bodyBoxes.Count) bodyNearby.Add(new List<Collider>());
        for (int slot = 0; slot < bodyBoxes.Count; slot++) nearbyGathered.Add(false);
    }

    /// <summary>The colliders that may meet a body, asked of the tree the first time a step needs them.</summary>
    private List<Collider> Nearby(int slot, BroadPhase broadPhase)
    {
        if (!nearbyGathered[slot])
        {
            broadPhase.Overlapping(bodyBoxes[slot].Min, bodyBoxes[slot].Max, bodyNearby[slot]);
            nearbyGathered[slot] = true;
        }
        return bodyNearby[slot];
    }

    private static bool Listens(Collider c)
    {
        var go = c.gameObject;
        if (c.triggerListenVersion == go.componentsVersion) return c.triggerListens;
        bool listens = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count && !listens; i++)
            listens = comps[i] is Behaviour { destroyed: false, ListensForTriggers: true };
        c.triggerListens = listens;
        c.triggerListenVersion = go.componentsVersion;
        return listens;
    }

    private static void Deliver(Kind kind, Collider receiver, Collider other)
    {
        if (receiver.gameObject.destroyed) return;
        var comps = receiver.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || !beh.running || beh.destroyed) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: beh.OnTriggerEnter(other); break;
                    case Kind.Stay: beh.OnTriggerStay(other); break;
                    default: beh.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"OnTrigger{kind} of {beh.GetType().Name} on '{beh.name}' failed");
            }
        }
    }
}
