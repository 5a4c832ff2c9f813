namespace Brackwen.Engine;

/// <summary>
/// Finds the enabled colliders whose bounds may meet a query volume, handed out in enabling order so
/// the exact tests that follow see the same colliders in the same order as a scan of all of them.
/// A collider whose bounds are not finite is kept out of the tree (a NaN would spread to every box
/// above it) and handed out to every query; its exact tests decide as they always did.
/// </summary>
internal sealed class BroadPhase
{
    /// <summary><see cref="Collider.proxy"/> of a collider that is not in the broad phase.</summary>
    public const int Outside = -1;
    private const int Unbounded = -2;
    // About what a walking character covers in two physics steps, so most steps leave the tree alone.
    private const float Margin = 0.2f;

    private static readonly Comparison<Collider> byOrder = (a, b) => a.order.CompareTo(b.order);

    private readonly AabbTree<Collider> tree = new(Margin);
    private readonly List<Collider> unbounded = new();

    public void Add(Collider c)
    {
        if (Geometry.IsFinite(c.boundsMin) && Geometry.IsFinite(c.boundsMax))
        {
            c.proxy = tree.Add(c, c.boundsMin, c.boundsMax);
        }
        else
        {
            c.proxy = Unbounded;
            unbounded.Add(c);
        }
    }

    public void Remove(Collider c)
    {
        if (c.proxy == Unbounded) unbounded.Remove(c);
        else if (c.proxy != Outside) tree.Remove(c.proxy);
        c.proxy = Outside;
    }

    /// <summary>Follows a change of the collider's bounds.</summary>
    public void Move(Collider c)
    {
        bool finite = Geometry.IsFinite(c.boundsMin) && Geometry.IsFinite(c.boundsMax);
        if (finite && c.proxy >= 0)
        {
            tree.Move(c.proxy, c.boundsMin, c.boundsMax);
            return;
        }
        if (!finite && c.proxy == Unbounded) return;
        Remove(c);
        Add(c);
    }

    /// <summary>Fills <paramref name="into"/> with the colliders whose bounds may meet the box.</summary>
    public void Overlapping(Vector3 min, Vector3 max, List<Collider> into)
    {
        into.Clear();
        tree.Query(min, max, into);
        Finish(into);
    }

    /// <summary>Fills <paramref name="into"/> with the colliders whose bounds, grown by the radius, the ray from o along unit d may enter before maxT.</summary>
    public void OnRay(Vector3 o, Vector3 d, float radius, float maxT, List<Collider> into)
    {
        into.Clear();
        tree.QueryRay(o, Geometry.SafeInverse(d), radius, maxT, into);
        Finish(into);
    }

    private void Finish(List<Collider> into)
    {
        for (int i = 0; i < unbounded.Count; i++) into.Add(unbounded[i]);
        if (into.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into).Sort(byOrder);
    }
}
