/*
 * Decodes binary messages from a byte span, little-endian with lengths and counts as 7-bit
 * varints, into primitives, strings and room values. Reads go through one bounds-checked step that
 * moves the position, and larger reads call smaller ones in wire order. The first fault sticks and
 * turns later reads into defaults, so a caller reads the whole message, calls End to refuse
 * leftover bytes, and tests Ok or Error before using a result. Counts and lengths are checked
 * against the limits and the bytes left before storage is sized by them.
 */
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Text;
using System.Text.Unicode;

namespace Brackwen.Rooms.Protocol;

/// <summary>Structural caps the decoder applies before it allocates anything.</summary>
internal readonly record struct DecodeLimits(int MaxStringBytes, int MaxCount)
{
    /// <summary>
    /// Both caps are inclusive: 4096 passes, 4097 fails. The string cap counts encoded bytes, not
    /// characters.
    /// </summary>
    public static DecodeLimits Default => new(MaxStringBytes: 4096, MaxCount: 4096);
}

/// <summary>
/// Reader that never throws: the first fault is recorded in <see cref="Error"/> and every later read
/// returns a default, so a decoder can read straight through and check once at the end.
/// </summary>
internal ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly DecodeLimits _limits;
    /// <summary>
    /// Moves only when a read gets all its bytes. A copy of the struct has its own position and
    /// error, so a helper that reads on a decoder's behalf must take the reader by ref.
    /// </summary>
    private int _position;

    public WireReader(ReadOnlySpan<byte> data, DecodeLimits limits)
    {
        _data = data;
        _limits = limits;
        _position = 0;
        Error = null;
    }

    public string? Error { get; private set; }
    public readonly bool Ok => Error is null;
    public readonly int Remaining => _data.Length - _position;

    /// <summary>
    /// The first message wins, since later faults may only follow from it. A decoder can call this
    /// for its own checks, which stops further reading just the same.
    /// </summary>
    public void Fail(string error) => Error ??= error;

    /// <summary>Bytes of the message located by an earlier read.</summary>
    public readonly ReadOnlySpan<byte> Slice(Range range) => _data[range];

    /// <summary>
    /// An empty span tells the fixed-width reads that nothing was read. A count of 0 also gives one
    /// without being a fault, so the variable-length reads test Error instead.
    /// </summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        if (Error is not null) return default;
        if (count > Remaining)
        {
            Fail("message is truncated");
            return default;
        }
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte Byte() { var s = Take(1); return s.IsEmpty ? (byte)0 : s[0]; }

    /// <summary>
    /// Any byte but 0 and 1 is a fault, so each value has one encoding; a truncated read gives
    /// false.
    /// </summary>
    public bool Bool()
    {
        var b = Byte();
        if (b > 1) Fail("bool out of range");
        return b == 1;
    }

    public ushort UShort() { var s = Take(2); return s.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(s); }
    public uint UInt() { var s = Take(4); return s.IsEmpty ? 0u : BinaryPrimitives.ReadUInt32LittleEndian(s); }
    public int Int() { var s = Take(4); return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s); }

    /// <summary>
    /// NaN and the infinities fail the message, so a float that reaches the caller is finite;
    /// Double keeps the same rule.
    /// </summary>
    public float Float()
    {
        var s = Take(4);
        if (s.IsEmpty) return 0;
        var f = BinaryPrimitives.ReadSingleLittleEndian(s);
        if (!float.IsFinite(f)) { Fail("float is not finite"); return 0; }
        return f;
    }

    public double Double()
    {
        var s = Take(8);
        if (s.IsEmpty) return 0;
        var d = BinaryPrimitives.ReadDoubleLittleEndian(s);
        if (!double.IsFinite(d)) { Fail("double is not finite"); return 0; }
        return d;
    }

    /// <summary>
    /// Seven bits a byte, lowest group first, the high bit set while more follow: AC 02 gives 0x2C
    /// + (2 &lt;&lt; 7) = 300. At most five bytes are read; a fifth that still asks for more, or a
    /// result above int.MaxValue, is a fault, so the result is never negative.
    /// </summary>
    private int VarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            if (Error is not null) return 0;
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > int.MaxValue) break;
                return (int)result;
            }
        }
        Fail("length is malformed");
        return 0;
    }

    /// <summary>A count of elements that each take at least <paramref name="minElementBytes"/> bytes.</summary>
    public int Count(int minElementBytes = 1, int? max = null)
    {
        var count = VarUInt();
        if (Error is not null) return 0;
        if (count > (max ?? _limits.MaxCount)) { Fail($"count {count} exceeds the limit"); return 0; }
        // Widened to long so that the product cannot overflow. A short message claiming 1000 ints
        // is refused here unless 4000 bytes are left, before the caller allocates for them.
        if ((long)count * minElementBytes > Remaining) { Fail("message is truncated"); return 0; }
        return count;
    }

    public string String()
    {
        var range = Utf8String();
        return Error is null ? Encoding.UTF8.GetString(_data[range]) : "";
    }

    /// <summary>Where a valid UTF-8 string lies in the message, for a caller that needs no string object.</summary>
    public Range Utf8String()
    {
        var length = VarUInt();
        if (Error is not null) return default;
        if (length > _limits.MaxStringBytes) { Fail($"string of {length} bytes exceeds the limit"); return default; }
        // Taken after the length prefix, so the range covers the text alone, indexed from the
        // start of the message as Slice expects.
        var start = _position;
        var bytes = Take(length);
        if (Error is not null) return default;
        if (!Utf8.IsValid(bytes)) { Fail("string is not valid UTF-8"); return default; }
        return start..(start + length);
    }

    /// <summary>Where opaque bytes of at most <paramref name="maxBytes"/> lie in the message.</summary>
    public Range Blob(int maxBytes)
    {
        var length = VarUInt();
        if (Error is not null) return default;
        if (length > maxBytes) { Fail($"{length} bytes exceed the limit of {maxBytes}"); return default; }
        var start = _position;
        // Only moves past the bytes; their content is not inspected.
        Take(length);
        return Error is null ? start..(start + length) : default;
    }

    public string[] Strings()
    {
        var count = Count();
        var result = new string[count];
        // Runs to the end even after a fault, when String returns "", so no element stays null.
        for (var i = 0; i < count; i++) result[i] = String();
        return result;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the constructor's order is the wire order.
    /// </summary>
    public NetVector3 Vector() => new(Float(), Float(), Float());
    public NetQuaternion Quaternion() => new(Float(), Float(), Float(), Float());

    /// <summary>
    /// The kind byte selects the payload. Kind none has no case and fails here; Expected, which
    /// allows it, looks for it before calling.
    /// </summary>
    public RoomValue Value()
    {
        var kind = (ValueKind)Byte();
        switch (kind)
        {
            case ValueKind.Int: return RoomValue.Of(Int());
            case ValueKind.Float: return RoomValue.Of(Float());
            case ValueKind.Bool: return RoomValue.Of(Bool());
            case ValueKind.String: return RoomValue.Of(String());
            case ValueKind.Player: return RoomValue.Player(Int());
            case ValueKind.IntArray:
                var count = Count(minElementBytes: 4);
                var builder = ImmutableArray.CreateBuilder<int>(count);
                // Must not stop at a fault: MoveToImmutable throws unless the builder is filled to
                // its capacity, so the zeros Int then returns fill the rest.
                for (var i = 0; i < count; i++) builder.Add(Int());
                return RoomValue.Of(builder.MoveToImmutable());
            case ValueKind.Vector3: return RoomValue.Of(Vector());
            case ValueKind.Quaternion: return RoomValue.Of(Quaternion());
            default:
                Fail($"unknown value kind {(byte)kind}");
                return default;
        }
    }

    public RoomValue[] Values()
    {
        // After a fault the count is 0 and the array empty. Otherwise each value needs 2 bytes or
        // more: its kind and at least one of payload, as for a bool or an empty string.
        var result = new RoomValue[ValueCount()];
        ReadValues(result);
        return result;
    }

    /// <summary>The count that precedes a list of values.</summary>
    public int ValueCount() => Count(minElementBytes: 2);

    /// <summary>Fills <paramref name="into"/> with as many values as it holds, for a caller that keeps its own storage.</summary>
    public void ReadValues(Span<RoomValue> into)
    {
        // A fault ends the loop and leaves the later elements as they were, so storage that is
        // reused may still hold old values.
        for (var i = 0; i < into.Length && Ok; i++) into[i] = Value();
    }

    /// <summary>A map whose values may be none (kind 0): the expected values of a checked write, none meaning absent.</summary>
    public Dictionary<string, RoomValue> Expected()
    {
        // The smallest entry is 2 bytes: the length of an empty key and a lone none kind.
        var count = Count(minElementBytes: 2);
        var map = new Dictionary<string, RoomValue>(count, StringComparer.Ordinal);
        for (var i = 0; i < count && Ok; i++)
        {
            var key = String();
            // Peeks at the kind without consuming it; the Remaining test keeps the index inside a
            // message that ends after the key.
            var value = Remaining > 0 && _data[_position] == (byte)ValueKind.None ? NoneValue() : Value();
            if (Ok && !map.TryAdd(key, value)) Fail($"key \"{key}\" appears twice");
        }
        return map;
    }

    private RoomValue NoneValue()
    {
        Byte();
        return default;
    }

    public int[] Ints()
    {
        var count = Count(minElementBytes: 4);
        var result = new int[count];
        for (var i = 0; i < count && Ok; i++) result[i] = Int();
        return result;
    }

    public Dictionary<string, RoomValue> Properties()
    {
        // One byte more than in Expected, because a none value is refused here and every other
        // kind has a payload.
        var count = Count(minElementBytes: 3);
        var map = new Dictionary<string, RoomValue>(count, StringComparer.Ordinal);
        for (var i = 0; i < count && Ok; i++)
        {
            var key = String();
            var value = Value();
            // Ok is tested first, so an entry cut short by a fault is neither added nor reported
            // as a duplicate.
            if (Ok && !map.TryAdd(key, value)) Fail($"key \"{key}\" appears twice");
        }
        return map;
    }

    /// <summary>
    /// Call it after the last read: bytes left over mean that sender and decoder disagree on the
    /// layout.
    /// </summary>
    public void End()
    {
        if (Ok && Remaining != 0) Fail($"{Remaining} unexpected trailing bytes");
    }
}
