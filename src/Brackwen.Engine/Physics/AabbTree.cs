namespace Brackwen.Engine;

/// <summary>
/// A dynamic bounding-volume tree over moving boxes. Each leaf keeps a box fattened by a margin, so
/// a leaf is reinserted only when its tight box leaves the fat one. Insertion picks the sibling by
/// the surface-area heuristic and rotations on the way up shrink the boxes the walk passes. Nodes live in a
/// pooled array and queries walk an explicit stack: nothing is allocated once the pool fits.
/// Every node's box holds its children's, so a query that meets a leaf's box meets all above it.
/// </summary>
internal sealed class AabbTree<T> where T : class
{
    private const int Null = -1;
    private const float Lead = 2f;
    private const float MaxLead = 2f;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Parent; // the next free node while pooled
        public int Child1, Child2; // Null in a leaf
        public int Height; // 0 in a leaf
        public T? Item;

        public readonly bool IsLeaf => Child1 == Null;
    }

    private readonly float margin;
    private Node[] nodes = new Node[16];
    private int[] stack = new int[64];
    private int root = Null;
    private int free = Null;
    private int used;

    public AabbTree(float margin) => this.margin = margin;

    /// <summary>Adds an item with its tight box; returns the leaf that stands for it.</summary>
    public int Add(T item, Vector3 min, Vector3 max)
    {
        int leaf = Allocate();
        ref var n = ref nodes[leaf];
        n.Min = min - new Vector3(margin);
        n.Max = max + new Vector3(margin);
        n.Item = item;
        n.Height = 0;
        n.Child1 = n.Child2 = Null;
        InsertLeaf(leaf);
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        nodes[leaf].Item = null;
        Release(leaf);
    }

    /// <summary>Gives a leaf a new tight box; the tree changes only when it leaves the fat box.</summary>
    public void Move(int leaf, Vector3 min, Vector3 max)
    {
        ref var n = ref nodes[leaf];
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && max.X <= n.Max.X && max.Y <= n.Max.Y && max.Z <= n.Max.Z) return;
        // Something walking keeps walking: stretch the new box ahead of it, but not after a jump across the map.
        var travel = (min + max - n.Min - n.Max) * 0.5f;
        var ahead = travel.LengthSquared() <= MaxLead * MaxLead ? travel * Lead : Vector3.Zero;
        RemoveLeaf(leaf);
        n = ref nodes[leaf];
        n.Min = min - new Vector3(margin) + Vector3.Min(ahead, Vector3.Zero);
        n.Max = max + new Vector3(margin) + Vector3.Max(ahead, Vector3.Zero);
        InsertLeaf(leaf);
    }

    /// <summary>Appends the items whose fat boxes meet the box (touching counts).</summary>
    public void Query(Vector3 min, Vector3 max, List<T> into)
    {
        if (root == Null) return;
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (n.Min.X > max.X || n.Max.X < min.X || n.Min.Y > max.Y || n.Max.Y < min.Y || n.Min.Z > max.Z || n.Max.Z < min.Z) continue;
            if (n.IsLeaf) into.Add(n.Item!);
            else Push(ref sp, n.Child1, n.Child2);
        }
    }

    /// <summary>Appends the items whose fat boxes, grown by <paramref name="grow"/>, a ray enters before <paramref name="maxT"/>.</summary>
    public void QueryRay(Vector3 o, Vector3 invD, float grow, float maxT, List<T> into)
    {
        if (root == Null) return;
        var g = new Vector3(grow);
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (!Geometry.RayHitsAabb(o, invD, n.Min - g, n.Max + g, maxT)) continue;
            if (n.IsLeaf) into.Add(n.Item!);
            else Push(ref sp, n.Child1, n.Child2);
        }
    }

    private void Push(ref int sp, int a, int b)
    {
        if (sp + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[sp++] = a;
        stack[sp++] = b;
    }

    private int Allocate()
    {
        if (free != Null)
        {
            int index = free;
            free = nodes[index].Parent;
            return index;
        }
        if (used == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        return used++;
    }

    private void Release(int index)
    {
        nodes[index].Parent = free;
        free = index;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var e = max - min;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    private void InsertLeaf(int leaf)
    {
        if (root == Null)
        {
            root = leaf;
            nodes[leaf].Parent = Null;
            return;
        }
        var lmin = nodes[leaf].Min;
        var lmax = nodes[leaf].Max;

        // Walk down to the sibling that adds the least surface area, counting what each level inherits.
        int index = root;
        while (!nodes[index].IsLeaf)
        {
            ref var n = ref nodes[index];
            float area = Area(n.Min, n.Max);
            float combined = Area(Vector3.Min(n.Min, lmin), Vector3.Max(n.Max, lmax));
            float cost = 2f * combined;
            float inherited = 2f * (combined - area);
            float cost1 = DescendCost(n.Child1, lmin, lmax) + inherited;
            float cost2 = DescendCost(n.Child2, lmin, lmax) + inherited;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? n.Child1 : n.Child2;
        }

        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int newParent = Allocate();
        ref var p = ref nodes[newParent];
        p.Parent = oldParent;
        p.Item = null;
        p.Min = Vector3.Min(nodes[sibling].Min, lmin);
        p.Max = Vector3.Max(nodes[sibling].Max, lmax);
        p.Height = nodes[sibling].Height + 1;
        p.Child1 = sibling;
        p.Child2 = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        if (oldParent == Null) root = newParent;
        else if (nodes[oldParent].Child1 == sibling) nodes[oldParent].Child1 = newParent;
        else nodes[oldParent].Child2 = newParent;

        // The new parent's box is already its children's.
        Rotate(newParent);
        Refit(oldParent);
    }

    private float DescendCost(int child, Vector3 lmin, Vector3 lmax)
    {
        ref var c = ref nodes[child];
        float combined = Area(Vector3.Min(c.Min, lmin), Vector3.Max(c.Max, lmax));
        return c.IsLeaf ? combined : combined - Area(c.Min, c.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = Null;
            return;
        }
        int parent = nodes[leaf].Parent;
        int grandParent = nodes[parent].Parent;
        int sibling = nodes[parent].Child1 == leaf ? nodes[parent].Child2 : nodes[parent].Child1;
        nodes[sibling].Parent = grandParent;
        Release(parent);
        if (grandParent == Null)
        {
            root = sibling;
            return;
        }
        if (nodes[grandParent].Child1 == parent) nodes[grandParent].Child1 = sibling;
        else nodes[grandParent].Child2 = sibling;
        Refit(grandParent);
    }

    /// <summary>
    /// Refits boxes and heights from <paramref name="index"/> up, rotating where that shrinks the boxes.
    /// Where a node comes out as it was, nothing above it changes, so the walk ends there.
    /// </summary>
    private void Refit(int index)
    {
        while (index != Null)
        {
            ref var n = ref nodes[index];
            var oldMin = n.Min;
            var oldMax = n.Max;
            int oldHeight = n.Height;
            ref var c1 = ref nodes[n.Child1];
            ref var c2 = ref nodes[n.Child2];
            n.Height = 1 + Math.Max(c1.Height, c2.Height);
            n.Min = Vector3.Min(c1.Min, c2.Min);
            n.Max = Vector3.Max(c1.Max, c2.Max);
            Rotate(index);
            n = ref nodes[index];
            if (n.Min == oldMin && n.Max == oldMax && n.Height == oldHeight) return;
            index = n.Parent;
        }
    }

    /// <summary>
    /// Swaps a child of <paramref name="a"/> with a grandchild under the other child when that shrinks
    /// the other child's box the most (a's own box stays as it is).
    /// </summary>
    private void Rotate(int a)
    {
        ref var na = ref nodes[a];
        if (na.Height < 2) return;
        int b = na.Child1, c = na.Child2;
        float bestGain = 0f;
        int bestX = Null, bestS = Null, bestY = Null;
        Consider(b, c, ref bestGain, ref bestX, ref bestS, ref bestY);
        Consider(c, b, ref bestGain, ref bestX, ref bestS, ref bestY);
        if (bestX != Null) Swap(a, bestX, bestS, bestY);
    }

    /// <summary>Weighs swapping x with each child of its sibling s: s would then hold x and the other child.</summary>
    private void Consider(int x, int s, ref float bestGain, ref int bestX, ref int bestS, ref int bestY)
    {
        ref var ns = ref nodes[s];
        if (ns.IsLeaf) return;
        ref var nx = ref nodes[x];
        float area = Area(ns.Min, ns.Max);
        for (int k = 0; k < 2; k++)
        {
            int y = k == 0 ? ns.Child1 : ns.Child2;
            ref var other = ref nodes[k == 0 ? ns.Child2 : ns.Child1];
            float gain = area - Area(Vector3.Min(nx.Min, other.Min), Vector3.Max(nx.Max, other.Max));
            if (gain > bestGain)
            {
                bestGain = gain;
                bestX = x;
                bestS = s;
                bestY = y;
            }
        }
    }

    /// <summary>Exchanges x, a child of a, with y, a child of x's sibling s.</summary>
    private void Swap(int a, int x, int s, int y)
    {
        ref var na = ref nodes[a];
        ref var ns = ref nodes[s];
        if (na.Child1 == x) na.Child1 = y;
        else na.Child2 = y;
        if (ns.Child1 == y) ns.Child1 = x;
        else ns.Child2 = x;
        nodes[x].Parent = s;
        nodes[y].Parent = a;
        ref var s1 = ref nodes[ns.Child1];
        ref var s2 = ref nodes[ns.Child2];
        ns.Min = Vector3.Min(s1.Min, s2.Min);
        ns.Max = Vector3.Max(s1.Max, s2.Max);
        ns.Height = 1 + Math.Max(s1.Height, s2.Height);
        na.Height = 1 + Math.Max(nodes[na.Child1].Height, nodes[na.Child2].Height);
    }
}
