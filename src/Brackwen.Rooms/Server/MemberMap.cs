using System.Diagnostics.CodeAnalysis;

namespace Brackwen.Rooms.Server;

/// <summary>
/// A room's members by actor number, kept in ascending order in a list: a room holds at most 255, and
/// its messages go to each of them many times a second, which a walk of this list does without
/// allocating (a sorted dictionary's walk makes a stack each time).
/// </summary>
internal sealed class MemberMap : IReadOnlyDictionary<int, Member>
{
    private readonly List<Member> _members = [];

    public int Count => _members.Count;
    public Member this[int actor] => TryGetValue(actor, out var m) ? m : throw new KeyNotFoundException($"no actor {actor}");
    public OrderedMembers Values => new(_members);
    public IEnumerable<int> Keys => _members.Select(m => m.Actor);

    public void Add(int actor, Member member)
    {
        var at = IndexOf(actor);
        if (at >= 0) throw new ArgumentException($"actor {actor} is in the room already", nameof(actor));
        _members.Insert(~at, member);
    }

    public bool Remove(int actor)
    {
        var at = IndexOf(actor);
        if (at < 0) return false;
        _members.RemoveAt(at);
        return true;
    }

    public void Clear() => _members.Clear();

    public bool ContainsKey(int actor) => IndexOf(actor) >= 0;

    public bool TryGetValue(int actor, [MaybeNullWhen(false)] out Member member)
    {
        var at = IndexOf(actor);
        member = at >= 0 ? _members[at] : null;
        return at >= 0;
    }

    /// <summary>Where the actor stands, or the complement of where it would go.</summary>
    private int IndexOf(int actor)
    {
        int low = 0, high = _members.Count - 1;
        while (low <= high)
        {
            var mid = (low + high) >>> 1;
            var at = _members[mid].Actor;
            if (at == actor) return mid;
            if (at < actor) low = mid + 1;
            else high = mid - 1;
        }
        return ~low;
    }

    IEnumerable<Member> IReadOnlyDictionary<int, Member>.Values => _members;

    public IEnumerator<KeyValuePair<int, Member>> GetEnumerator() => _members.Select(m => KeyValuePair.Create(m.Actor, m)).GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The members in actor order; a foreach over it allocates nothing.</summary>
    public readonly struct OrderedMembers(List<Member> members) : IEnumerable<Member>
    {
        public List<Member>.Enumerator GetEnumerator() => members.GetEnumerator();
        IEnumerator<Member> IEnumerable<Member>.GetEnumerator() => members.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => members.GetEnumerator();
    }
}
