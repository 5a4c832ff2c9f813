using Brackwen.Rooms;

namespace Brackwen.Game.Tests.Harness;

public static class PropertyReads
{
    /// <summary>The key's value in a property map, or <paramref name="fallback"/> where it is absent (to tell absence from the key's default).</summary>
    public static T Or<T>(this PropertyKey<T> key, IReadOnlyDictionary<string, RoomValue>? properties, T fallback) =>
        key.TryGet(properties, out var value) ? value : fallback;
}
