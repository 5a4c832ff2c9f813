using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>A member of the room named by its actor number, as a property holds it.</summary>
public readonly record struct PlayerRef(int ActorNumber)
{
    /// <summary>The member in the current room; null when it is not (or no longer) there.</summary>
    public RoomPlayer? Player => Net.room?.GetPlayer(ActorNumber);
}

/// <summary>
/// A property key: its name, its value type and the value it reads as when absent (or written with
/// another type). A key's type never changes, so one declaration serves every reader and writer.
/// </summary>
public abstract class PropertyKey
{
    private protected PropertyKey(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a property key needs a name", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>Whether a change set holds this key.</summary>
    public bool In(IReadOnlyDictionary<string, RoomValue> changes) => changes.ContainsKey(Name);

    public override string ToString() => Name;
}

/// <summary>A property key of type <typeparamref name="T"/>: int, float, bool, string or <see cref="PlayerRef"/>.</summary>
public abstract class PropertyKey<T> : PropertyKey
{
    private static readonly IPropertyCodec<T> codec = PropertyCodecs.For<T>();

    private protected PropertyKey(string name, T fallback) : base(name) => Default = fallback;

    /// <summary>The value of an absent key.</summary>
    public T Default { get; }

    /// <summary>The value in a property map, or false (and the default) when it is absent or of another type.</summary>
    public bool TryGet(IReadOnlyDictionary<string, RoomValue>? properties, out T value)
    {
        if (properties != null && properties.TryGetValue(Name, out var v) && codec.TryRead(v, out value)) return true;
        value = Default;
        return false;
    }

    public T Get(IReadOnlyDictionary<string, RoomValue>? properties) => TryGet(properties, out var v) ? v : Default;

    internal RoomValue ToWire(T value) => codec.ToWire(value);
}

/// <summary>A key of the room's shared property map.</summary>
public sealed class RoomProp<T>(string name, T fallback = default!) : PropertyKey<T>(name, fallback)
{
    public T Get() => Get(Net.room?.Properties);

    public bool TryGet(out T value) => TryGet(Net.room?.Properties, out value);

    /// <summary>Writes this key alone; the local handlers run before it returns.</summary>
    public bool Set(T value) => Net.SetRoomProperties(PropertyChanges.One(this, value));
}

public static class RoomCounters
{
    /// <summary>Adds to an int room property so that simultaneous adds of several clients all count (absent counts as 0).</summary>
    public static bool Add(this RoomProp<int> key, int delta) => Net.AddToRoomProperty(key.Name, delta);
}

/// <summary>A key of each player's own property map.</summary>
public sealed class PlayerProp<T>(string name, T fallback = default!) : PropertyKey<T>(name, fallback)
{
    public T Get(RoomPlayer? player) => Get(player?.Properties);

    public bool TryGet(RoomPlayer? player, out T value) => TryGet(player?.Properties, out value);

    /// <summary>Writes this key alone for <paramref name="player"/>; the local handlers run before it returns.</summary>
    public bool Set(RoomPlayer player, T value) => Net.SetPlayerProperties(player, PropertyChanges.One(this, value));
}

/// <summary>
/// Several keys written in one update (a reader never sees one without the others). Build it with
/// <see cref="With{T}"/> and write it with <see cref="SetRoom"/> or <see cref="SetPlayer"/>.
/// </summary>
public sealed class PropertyChanges
{
    private readonly Dictionary<string, RoomValue> values = new(StringComparer.Ordinal);

    public PropertyChanges With<T>(RoomProp<T> key, T value) => Add(key, value);
    public PropertyChanges With<T>(PlayerProp<T> key, T value) => Add(key, value);

    public bool SetRoom() => Net.SetRoomProperties(values);
    public bool SetPlayer(RoomPlayer player) => Net.SetPlayerProperties(player, values);

    /// <summary>The wire form, for a bare room-service client.</summary>
    public IReadOnlyDictionary<string, RoomValue> Values => values;

    private PropertyChanges Add<T>(PropertyKey<T> key, T value)
    {
        values[key.Name] = key.ToWire(value);
        return this;
    }

    // The room client copies a change set before any handler hears of it, so one set serves every
    // single write, a write made from inside a handler included.
    [ThreadStatic] private static Dictionary<string, RoomValue>? single;

    internal static IReadOnlyDictionary<string, RoomValue> One<T>(PropertyKey<T> key, T value)
    {
        var d = single ??= new Dictionary<string, RoomValue>(1, StringComparer.Ordinal);
        d.Clear();
        d[key.Name] = key.ToWire(value);
        return d;
    }
}

internal interface IPropertyCodec<T>
{
    RoomValue ToWire(T value);
    bool TryRead(RoomValue v, out T value);
}

internal static class PropertyCodecs
{
    public static IPropertyCodec<T> For<T>() => (IPropertyCodec<T>)(object)(
        typeof(T) == typeof(int) ? new IntCodec()
        : typeof(T) == typeof(float) ? new FloatCodec()
        : typeof(T) == typeof(bool) ? new BoolCodec()
        : typeof(T) == typeof(string) ? new TextCodec()
        : typeof(T) == typeof(PlayerRef) ? new PlayerCodec()
        : throw new NotSupportedException($"a property holds an int, a float, a bool, a string or a player, not {typeof(T).Name}"));

    private sealed class IntCodec : IPropertyCodec<int>
    {
        public RoomValue ToWire(int value) => RoomValue.Of(value);
        public bool TryRead(RoomValue v, out int value) => v.TryGetInt(out value);
    }

    private sealed class FloatCodec : IPropertyCodec<float>
    {
        public RoomValue ToWire(float value) => RoomValue.Of(value);
        public bool TryRead(RoomValue v, out float value) => v.TryGetFloat(out value) && float.IsFinite(value);
    }

    private sealed class BoolCodec : IPropertyCodec<bool>
    {
        public RoomValue ToWire(bool value) => RoomValue.Of(value);
        public bool TryRead(RoomValue v, out bool value) => v.TryGetBool(out value);
    }

    private sealed class TextCodec : IPropertyCodec<string>
    {
        public RoomValue ToWire(string value) => RoomValue.Of(value ?? "");
        public bool TryRead(RoomValue v, out string value) => v.TryGetString(out value);
    }

    private sealed class PlayerCodec : IPropertyCodec<PlayerRef>
    {
        public RoomValue ToWire(PlayerRef value) => RoomValue.Player(value.ActorNumber);

        public bool TryRead(RoomValue v, out PlayerRef value)
        {
            value = v.Kind == ValueKind.Player ? new PlayerRef(v.AsPlayer) : default;
            return v.Kind == ValueKind.Player;
        }
    }
}
