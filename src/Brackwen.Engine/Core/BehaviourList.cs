/*
 * Keeps behaviours in insertion order; between BeginIteration and EndIteration a removal only
 * nulls its slot, so indices stay put and loops must skip nulls.
 */
namespace Brackwen.Engine;

/// <summary>An ordered list that tolerates removal while it is being iterated (slots are cleared, then compacted).</summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> items = new();
    private int iterating;
    private bool holes;

    public int Count => items.Count;
    public Behaviour? this[int i] => items[i];

    public void Add(Behaviour b) => items.Add(b);

    public void Remove(Behaviour b)
    {
        int i = items.IndexOf(b);
        if (i < 0) return;
        if (iterating > 0)
        {
            items[i] = null;
            holes = true;
        }
        else items.RemoveAt(i);
    }

    public void BeginIteration() => iterating++;

    public void EndIteration()
    {
        // Iterations may nest: with two open, the first EndIteration leaves 1 and returns, and the
        // second compacts.
        if (--iterating > 0 || !holes) return;
        holes = false;
        items.RemoveAll(static b => b is null);
    }
}
