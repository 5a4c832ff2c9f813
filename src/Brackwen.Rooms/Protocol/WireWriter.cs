/*
 * Builds a binary message by appending to one byte array that grows on demand, in the layout
 * WireReader decodes, so a change of order or width must be made on both sides. Each write
 * reserves its bytes through Take, and composite writes call the simpler ones in wire order. The
 * finished message is viewed through Written or copied by ToArray, after which Clear lets the same
 * array serve the next one. The reader's size limits are not checked here.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brackwen.Rooms.Protocol;

/// <summary>Little-endian writer into a growable buffer; lengths and counts as 7-bit varints.</summary>
internal sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[capacity];

    public int Length => _length;
    /// <summary>
    /// A view of the live buffer, to be used before the next write or Clear; ToArray gives a copy
    /// that can be kept.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => Written.ToArray();
    public void Clear() => _length = 0;

    private Span<byte> Take(int count)
    {
        // At least doubles, so that repeated small writes seldom copy: with 250 of 256 bytes used,
        // 10 more grow it to 512. The exact need wins when doubling is too little, as from
        // capacity 0.
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        // Sliced after the resize, which replaces the array. Callers fill the span before they
        // take another.
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;
    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);
    public void UShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void UInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);
    public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    /// <summary>
    /// The value must be finite, as must a double: the reader fails the whole message on NaN or
    /// infinity.
    /// </summary>
    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void Count(int value)
    {
        // For 300 (0x12C) the loop writes AC, the low seven bits with the continue bit, and leaves
        // 2, written as 02. The value must not be negative: it would turn into a uint above
        // int.MaxValue, which the reader refuses.
        var v = (uint)value;
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void String(string value)
    {
        // The prefix counts encoded bytes, not characters: "é" is one char but goes out as 02 C3
        // A9.
        var bytes = Encoding.UTF8.GetByteCount(value);
        Count(bytes);
        Encoding.UTF8.GetBytes(value, Take(bytes));
    }

    /// <summary>A string already encoded as UTF-8, written as <see cref="String"/> writes one.</summary>
    public void Utf8String(ReadOnlySpan<byte> utf8)
    {
        // The bytes are copied unchecked, so they must be valid UTF-8 or the reader fails the
        // message.
        Count(utf8.Length);
        utf8.CopyTo(Take(utf8.Length));
    }

    /// <summary>Opaque bytes with their length in front.</summary>
    public void Blob(ReadOnlySpan<byte> bytes)
    {
        Count(bytes.Length);
        bytes.CopyTo(Take(bytes.Length));
    }

    public void Strings(IReadOnlyList<string> values)
    {
        Count(values.Count);
        for (var i = 0; i < values.Count; i++) String(values[i]);
    }

    public void Vector(NetVector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Quaternion(NetQuaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    public void Value(RoomValue value)
    {
        // The kind goes out before the switch, so when an empty value throws, its kind byte is
        // already in the buffer.
        Byte((byte)value.Kind);
        switch (value.Kind)
        {
            case ValueKind.Int: Int(value.AsInt); break;
            case ValueKind.Float: Float(value.AsFloat); break;
            case ValueKind.Bool: Bool(value.AsBool); break;
            case ValueKind.String: String(value.AsString); break;
            case ValueKind.Player: Int(value.AsPlayer); break;
            case ValueKind.IntArray:
                var ints = value.AsIntArray;
                Count(ints.Length);
                foreach (var i in ints) Int(i);
                break;
            case ValueKind.Vector3: Vector(value.AsVector3); break;
            case ValueKind.Quaternion: Quaternion(value.AsQuaternion); break;
            default: throw new ArgumentException("an empty value cannot be sent", nameof(value));
        }
    }

    /// <summary>Encoded size of a value, without encoding it.</summary>
    public static int SizeOf(RoomValue value) => 1 + value.Kind switch
    {
        ValueKind.Bool => 1,
        ValueKind.String => 2 + Encoding.UTF8.GetByteCount(value.AsString),
        ValueKind.IntArray => 2 + 4 * value.AsIntArray.Length,
        ValueKind.Vector3 => 12,
        ValueKind.Quaternion => 16,
        _ => 4,
    };

    public void Values(IReadOnlyList<RoomValue> values)
    {
        Count(values.Count);
        for (var i = 0; i < values.Count; i++) Value(values[i]);
    }

    /// <summary>
    /// Same wire form as the list overload, so the reader needs no distinction.
    /// </summary>
    public void Values(ReadOnlySpan<RoomValue> values)
    {
        Count(values.Length);
        foreach (var v in values) Value(v);
    }

    /// <summary>Expected values of a checked write: a value of kind none stands for "absent".</summary>
    public void Expected(IReadOnlyDictionary<string, RoomValue> map)
    {
        Count(map.Count);
        foreach (var (key, value) in map)
        {
            String(key);
            // Value would throw on kind none, so its single byte is written here, with no payload.
            if (value.Kind == ValueKind.None) Byte(0);
            else Value(value);
        }
    }

    public void Ints(IReadOnlyList<int> values)
    {
        Count(values.Count);
        for (var i = 0; i < values.Count; i++) Int(values[i]);
    }

    public void Properties(IReadOnlyDictionary<string, RoomValue> map)
    {
        // Each value must have a kind other than none, or Value throws. Entries go out in the
        // map's own enumeration order.
        Count(map.Count);
        foreach (var (key, value) in map)
        {
            String(key);
            Value(value);
        }
    }
}
