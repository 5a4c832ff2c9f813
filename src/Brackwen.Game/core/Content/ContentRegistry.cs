using System.Collections;
using System.Text.RegularExpressions;

namespace Brackwen.Game;

/// <summary>An item of the game's content with an id that stays the same from build to build.</summary>
public interface IContentItem
{
    /// <summary>Lower-case letters, digits and dashes; what settings, properties and calls refer to.</summary>
    string Id { get; }

    /// <summary>What is wrong with the item on its own, one reason per entry; empty when it is sound.</summary>
    IEnumerable<string> Problems();
}

/// <summary>
/// The items of one kind, in a fixed order, found by id. The order is part of the content: stored
/// settings that hold an index (the chosen map, the chosen characters) index these lists, so items
/// are only ever added at the end. <see cref="Problems"/> names every item that is not sound and every
/// id used twice; the game checks all its registries when it loads (<see cref="GameContent.Validate"/>).
/// </summary>
public sealed class ContentRegistry<T> : IReadOnlyList<T> where T : class, IContentItem
{
    private readonly T[] items;
    private readonly Dictionary<string, T> byId = new(StringComparer.Ordinal);

    public ContentRegistry(string kind, IEnumerable<T> items)
    {
        Kind = kind;
        this.items = items.ToArray();
        foreach (var item in this.items)
            if (item != null) byId.TryAdd(item.Id ?? "", item);
    }

    /// <summary>What the items are, as the problems name them ("weapon", "map").</summary>
    public string Kind { get; }

    public int Count => items.Length;
    public T this[int index] => items[index];

    /// <summary>The item with this id; null for an id this build does not know.</summary>
    public T? ById(string? id) => id != null && byId.TryGetValue(id, out var item) ? item : null;

    /// <summary>The place of the item in the list; -1 when it is not in it.</summary>
    public int IndexOf(T item) => Array.IndexOf(items, item);

    public bool Contains(T? item) => item != null && IndexOf(item) >= 0;

    public IEnumerable<string> Problems()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item == null)
            {
                yield return $"{Kind} {i} is missing";
                continue;
            }
            string name = $"{Kind} '{item.Id}'";
            if (string.IsNullOrEmpty(item.Id) || !ContentIds.IsWellFormed(item.Id))
                yield return $"{name}: an id is lower-case letters, digits and dashes";
            if (!seen.Add(item.Id ?? "")) yield return $"{name}: the id is used twice";
            foreach (var p in item.Problems()) yield return $"{name}: {p}";
        }
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)items).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal static partial class ContentIds
{
    public static bool IsWellFormed(string id) => Form().IsMatch(id);

    [GeneratedRegex("^[a-z0-9]+(-[a-z0-9]+)*$")]
    private static partial Regex Form();
}

/// <summary>The game's content does not hold together; the message lists every problem.</summary>
public sealed class ContentException(IReadOnlyList<string> problems)
    : Exception("the game's content is not sound:\n  " + string.Join("\n  ", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
