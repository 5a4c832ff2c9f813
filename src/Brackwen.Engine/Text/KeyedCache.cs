namespace Brackwen.Engine;

/// <summary>
/// Values built from keys, kept while the same keys come back: a GUI that shows the same numbers
/// frame after frame formats its texts once. Holds at most <paramref name="limit"/> values and
/// starts over when full; the builder must depend on nothing but the key.
/// </summary>
public sealed class KeyedCache<TKey, TValue>(Func<TKey, TValue> build, int limit = 256) where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> values = new();

    public TValue this[TKey key]
    {
        get
        {
            if (values.TryGetValue(key, out var known)) return known;
            if (values.Count >= limit) values.Clear();
            var built = build(key);
            values[key] = built;
            return built;
        }
    }
}
