using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>
/// The values of one stream update, written in order by the owner copy and read back in the same
/// order by the remote copies. A read of the wrong type or past the end throws
/// <see cref="StreamMismatchException"/>, which the session catches and logs.
/// </summary>
public sealed class NetStream
{
    private readonly List<RoomValue> values = new(8);
    private readonly List<RoomValue> incoming = new(8);
    private int readIndex;

    public bool isWriting { get; private set; }
    public bool isReading => !isWriting;
    public int Count => isWriting ? values.Count : incoming.Count;

    internal void BeginWrite()
    {
        isWriting = true;
        values.Clear();
    }

    internal IReadOnlyList<RoomValue> Written => values;

    /// <summary>Takes a copy of one update's values: the client's storage for them is reused after delivery.</summary>
    internal void Load(ReadOnlySpan<RoomValue> update)
    {
        incoming.Clear();
        incoming.AddRange(update);
    }

    /// <summary>Reads the loaded update from its first value (once for each observer).</summary>
    internal void BeginRead()
    {
        isWriting = false;
        readIndex = 0;
    }

    public void Write(int v) => values.Add(RoomValue.Of(v));
    public void Write(float v) => values.Add(RoomValue.Of(v));
    public void Write(bool v) => values.Add(RoomValue.Of(v));
    public void Write(Vector3 v) => values.Add(RoomValue.Of(new NetVector3(v.X, v.Y, v.Z)));
    public void Write(Quaternion q) => values.Add(RoomValue.Of(new NetQuaternion(q.X, q.Y, q.Z, q.W)));

    public int ReadInt() => Next(ValueKind.Int).AsInt;
    public float ReadFloat() => Finite(Next(ValueKind.Float).AsFloat);
    public bool ReadBool() => Next(ValueKind.Bool).AsBool;

    public Vector3 ReadVector3()
    {
        var v = Next(ValueKind.Vector3).AsVector3;
        return new Vector3(Finite(v.X), Finite(v.Y), Finite(v.Z));
    }

    public Quaternion ReadQuaternion()
    {
        var q = Next(ValueKind.Quaternion).AsQuaternion;
        return UnitRotation(new Quaternion(Finite(q.X), Finite(q.Y), Finite(q.Z), Finite(q.W)));
    }

    /// <summary>A received rotation made unit length; one too short to have a direction is no rotation.</summary>
    internal static Quaternion UnitRotation(Quaternion q) =>
        q.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(q);

    private RoomValue Next(ValueKind kind)
    {
        if (readIndex >= incoming.Count)
            throw new StreamMismatchException($"stream update has {incoming.Count} values; value {readIndex + 1} was read");
        var v = incoming[readIndex];
        if (v.Kind != kind)
            throw new StreamMismatchException($"stream value {readIndex + 1} is {v.Kind}, not {kind}");
        readIndex++;
        return v;
    }

    private static float Finite(float f) =>
        float.IsFinite(f) ? f : throw new StreamMismatchException("stream value is not a finite number");
}

public sealed class StreamMismatchException(string message) : Exception(message);
