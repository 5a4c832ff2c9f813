/*
 * Holds one value of a fixed set of kinds in a single struct, so that properties, call arguments
 * and stream entries can share one type. The Of and Player factories and the implicit conversions
 * all go through one private constructor, which sets the kind together with the fields that kind
 * uses. Readers check the kind before they touch a field: the As properties throw on a mismatch,
 * while the TryGet methods return false. Equality, hashing and text also branch on the kind, so a
 * new kind needs an arm in each of them.
 */
using System.Collections.Immutable;
using System.Globalization;

namespace Brackwen.Rooms;

/// <summary>The kinds of value the service carries in properties, remote calls and the state stream.</summary>
public enum ValueKind : byte
{
    None = 0,
    Int = 1,
    Float = 2,
    Bool = 3,
    String = 4,
    /// <summary>A member of the room, by actor number.</summary>
    Player = 5,
    IntArray = 6,
    Vector3 = 7,
    Quaternion = 8,
}

public readonly record struct NetVector3(float X, float Y, float Z);

public readonly record struct NetQuaternion(float X, float Y, float Z, float W)
{
    /// <summary>
    /// The rotation that turns nothing has W = 1, so it differs from default(NetQuaternion), whose
    /// four components are all 0.
    /// </summary>
    public static NetQuaternion Identity => new(0, 0, 0, 1);
}

/// <summary>
/// One immutable typed value. <c>default</c> is <see cref="ValueKind.None"/>, which is never sent.
/// </summary>
public readonly struct RoomValue : IEquatable<RoomValue>
{
    /// <summary>
    /// Shared by three kinds: the number of an Int, the actor number of a Player, and 1 or 0 for a
    /// Bool.
    /// </summary>
    private readonly int _int;
    /// <summary>
    /// A Float uses _x alone, a Vector3 the first three and a Quaternion all four; fields a kind
    /// doesn't use stay 0.
    /// </summary>
    private readonly float _x, _y, _z, _w;
    private readonly string? _string;
    private readonly ImmutableArray<int> _ints;

    private RoomValue(ValueKind kind, int i = 0, float x = 0, float y = 0, float z = 0, float w = 0,
        string? s = null, ImmutableArray<int> ints = default)
    {
        Kind = kind;
        _int = i;
        _x = x; _y = y; _z = z; _w = w;
        _string = s;
        _ints = ints;
    }

    public ValueKind Kind { get; }

    public static RoomValue Of(int value) => new(ValueKind.Int, i: value);
    public static RoomValue Of(float value) => new(ValueKind.Float, x: value);
    public static RoomValue Of(bool value) => new(ValueKind.Bool, i: value ? 1 : 0);
    public static RoomValue Of(string value) => new(ValueKind.String, s: value ?? throw new ArgumentNullException(nameof(value)));
    /// <summary>
    /// Copies the span, so later changes to the caller's array don't reach the value.
    /// </summary>
    public static RoomValue Of(ReadOnlySpan<int> values) => new(ValueKind.IntArray, ints: [.. values]);
    /// <summary>
    /// A default ImmutableArray has no array behind it and throws when its Length is read, as
    /// GetHashCode does, so it is stored as an empty one.
    /// </summary>
    public static RoomValue Of(ImmutableArray<int> values) => new(ValueKind.IntArray, ints: values.IsDefault ? [] : values);
    public static RoomValue Of(NetVector3 v) => new(ValueKind.Vector3, x: v.X, y: v.Y, z: v.Z);
    public static RoomValue Of(NetQuaternion q) => new(ValueKind.Quaternion, x: q.X, y: q.Y, z: q.Z, w: q.W);
    public static RoomValue Player(int actorNumber) => new(ValueKind.Player, i: actorNumber);

    public static implicit operator RoomValue(int value) => Of(value);
    public static implicit operator RoomValue(float value) => Of(value);
    public static implicit operator RoomValue(bool value) => Of(value);
    public static implicit operator RoomValue(string value) => Of(value);
    /// <summary>
    /// Goes through the span overload, so the array is copied and a null array becomes an empty
    /// IntArray, whereas a null string throws.
    /// </summary>
    public static implicit operator RoomValue(int[] values) => Of(values);
    public static implicit operator RoomValue(NetVector3 value) => Of(value);
    public static implicit operator RoomValue(NetQuaternion value) => Of(value);

    /// <summary>
    /// Kinds are not converted into each other: Of(1).AsFloat throws, though an int would fit a
    /// float.
    /// </summary>
    public int AsInt => Kind == ValueKind.Int ? _int : throw WrongKind(ValueKind.Int);
    public float AsFloat => Kind == ValueKind.Float ? _x : throw WrongKind(ValueKind.Float);
    public bool AsBool => Kind == ValueKind.Bool ? _int != 0 : throw WrongKind(ValueKind.Bool);
    public string AsString => Kind == ValueKind.String ? _string! : throw WrongKind(ValueKind.String);
    public int AsPlayer => Kind == ValueKind.Player ? _int : throw WrongKind(ValueKind.Player);
    public ImmutableArray<int> AsIntArray => Kind == ValueKind.IntArray ? _ints : throw WrongKind(ValueKind.IntArray);
    public NetVector3 AsVector3 => Kind == ValueKind.Vector3 ? new(_x, _y, _z) : throw WrongKind(ValueKind.Vector3);
    public NetQuaternion AsQuaternion => Kind == ValueKind.Quaternion ? new(_x, _y, _z, _w) : throw WrongKind(ValueKind.Quaternion);

    public bool TryGetInt(out int value) { value = Kind == ValueKind.Int ? _int : 0; return Kind == ValueKind.Int; }
    public bool TryGetFloat(out float value) { value = Kind == ValueKind.Float ? _x : 0; return Kind == ValueKind.Float; }
    public bool TryGetBool(out bool value) { value = Kind == ValueKind.Bool && _int != 0; return Kind == ValueKind.Bool; }
    /// <summary>
    /// On another kind _string is null, so the caller gets an empty string and false.
    /// </summary>
    public bool TryGetString(out string value) { value = _string ?? ""; return Kind == ValueKind.String; }

    private InvalidOperationException WrongKind(ValueKind wanted) => new($"value is {Kind}, not {wanted}");

    /// <summary>
    /// The kinds are compared first because they share fields: Of(1), Of(true) and Player(1) all
    /// hold 1 in _int yet are unequal. Floats use Equals rather than ==, so a NaN equals itself and
    /// a value always equals its own copy.
    /// </summary>
    public bool Equals(RoomValue other) => Kind == other.Kind && Kind switch
    {
        ValueKind.None => true,
        ValueKind.Int or ValueKind.Bool or ValueKind.Player => _int == other._int,
        ValueKind.Float => _x.Equals(other._x),
        ValueKind.String => _string == other._string,
        ValueKind.IntArray => _ints.AsSpan().SequenceEqual(other._ints.AsSpan()),
        ValueKind.Vector3 => _x.Equals(other._x) && _y.Equals(other._y) && _z.Equals(other._z),
        ValueKind.Quaternion => _x.Equals(other._x) && _y.Equals(other._y) && _z.Equals(other._z) && _w.Equals(other._w),
        _ => false,
    };

    public override bool Equals(object? obj) => obj is RoomValue other && Equals(other);
    public static bool operator ==(RoomValue a, RoomValue b) => a.Equals(b);
    public static bool operator !=(RoomValue a, RoomValue b) => !a.Equals(b);

    /// <summary>
    /// An int array is hashed by its length and first element only, which keeps the cost constant
    /// for long arrays; [1,2] and [1,3] collide, and Equals tells them apart. The last arm can
    /// combine every numeric field because the unused ones are 0 in both of two equal values.
    /// </summary>
    public override int GetHashCode() => Kind switch
    {
        ValueKind.String => HashCode.Combine(Kind, _string),
        ValueKind.IntArray => HashCode.Combine(Kind, _ints.Length, _ints.Length > 0 ? _ints[0] : 0),
        _ => HashCode.Combine(Kind, _int, _x, _y, _z, _w),
    };

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: Of(1.5f) gives 1.5f, never
    /// 1,5f. Quotes inside a string are not escaped, and the last arm serves Quaternion.
    /// </summary>
    public override string ToString() => Kind switch
    {
        ValueKind.None => "none",
        ValueKind.Int => _int.ToString(CultureInfo.InvariantCulture),
        ValueKind.Float => _x.ToString("R", CultureInfo.InvariantCulture) + "f",
        ValueKind.Bool => _int != 0 ? "true" : "false",
        ValueKind.String => "\"" + _string + "\"",
        ValueKind.Player => "#" + _int.ToString(CultureInfo.InvariantCulture),
        ValueKind.IntArray => "[" + string.Join(",", _ints) + "]",
        ValueKind.Vector3 => FormattableString.Invariant($"({_x}, {_y}, {_z})"),
        _ => FormattableString.Invariant($"({_x}, {_y}, {_z}, {_w})"),
    };
}
