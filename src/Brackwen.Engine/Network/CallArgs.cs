using System.Collections.Immutable;
using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>
/// The argument record of a remote call: it writes its fields as wire values in a fixed order and
/// reads them back in the same order. A read that does not fit (a wrong kind, a value out of its
/// range) rejects the call with the reason; the dispatcher then drops it before any handler runs.
/// </summary>
public interface ICallArgs<TSelf> where TSelf : ICallArgs<TSelf>
{
    void Write(ref CallWriter writer);
    static abstract TSelf Read(ref CallReader reader);
}

/// <summary>The arguments of a call that takes none.</summary>
public readonly record struct NoArgs : ICallArgs<NoArgs>
{
    public void Write(ref CallWriter writer) { }
    public static NoArgs Read(ref CallReader reader) => default;
}

/// <summary>Appends an argument record's values to the outgoing call.</summary>
public ref struct CallWriter
{
    private readonly Span<RoomValue> values;

    internal CallWriter(Span<RoomValue> buffer) => values = buffer;

    public int Count { get; private set; }

    public void Int(int v) => Add(RoomValue.Of(v));
    public void Float(float v) => Add(RoomValue.Of(v));
    public void Bool(bool v) => Add(RoomValue.Of(v));
    public void Text(string v) => Add(RoomValue.Of(v ?? ""));
    public void Ints(ImmutableArray<int> v) => Add(RoomValue.Of(v));
    public void Player(int actorNumber) => Add(RoomValue.Player(actorNumber));
    public void Vector3(Vector3 v) => Add(RoomValue.Of(new NetVector3(v.X, v.Y, v.Z)));

    private void Add(RoomValue v)
    {
        if (Count >= values.Length) throw new InvalidOperationException($"a call's arguments are limited to {values.Length} values");
        values[Count++] = v;
    }

    internal ReadOnlySpan<RoomValue> Written => values[..Count];
}

/// <summary>
/// Reads an argument record from an incoming call, value by value. The first value that does not fit
/// is kept as the reason and every later read gives a default, so a record reads straight through and
/// the dispatcher looks at <see cref="Error"/> once at the end.
/// </summary>
public ref struct CallReader
{
    private readonly IReadOnlyList<RoomValue> values;
    private int next;

    internal CallReader(IReadOnlyList<RoomValue> values) => this.values = values;

    /// <summary>Why the call does not fit its record; null when it does.</summary>
    public string? Error { get; private set; }

    internal bool AtEnd => next == values.Count;
    internal int Read => next;

    public int Int(string name) => Next(name, ValueKind.Int, out var v) ? v.AsInt : 0;
    public bool Bool(string name) => Next(name, ValueKind.Bool, out var v) && v.AsBool;
    public string Text(string name) => Next(name, ValueKind.String, out var v) ? v.AsString : "";
    public ImmutableArray<int> Ints(string name) => Next(name, ValueKind.IntArray, out var v) ? v.AsIntArray : [];
    public int Player(string name) => Next(name, ValueKind.Player, out var v) ? v.AsPlayer : 0;

    /// <summary>A float; an int is taken as its value, a value that is not a finite number does not fit.</summary>
    public float Float(string name)
    {
        if (!Peek(name, out var v)) return 0f;
        float f = v.Kind switch { ValueKind.Float => v.AsFloat, ValueKind.Int => v.AsInt, _ => float.NaN };
        if (!float.IsFinite(f)) return Misfit(name, v.Kind == ValueKind.Float ? "not a finite number" : v.Kind + ", not Float", 0f);
        next++;
        return f;
    }

    public Vector3 Vector3(string name)
    {
        if (!Peek(name, out var v)) return default;
        if (v.Kind != ValueKind.Vector3) return Misfit(name, $"{v.Kind}, not {ValueKind.Vector3}", default(Vector3));
        var p = v.AsVector3;
        if (!(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))) return Misfit(name, "not a finite vector", default(Vector3));
        next++;
        return new Vector3(p.X, p.Y, p.Z);
    }

    /// <summary>Rejects the call: a value read fine but is out of what the record accepts.</summary>
    public void Reject(string why) => Error ??= why;

    private bool Next(string name, ValueKind kind, out RoomValue value)
    {
        if (!Peek(name, out value)) return false;
        if (value.Kind != kind) return Misfit(name, $"{value.Kind}, not {kind}", false);
        next++;
        return true;
    }

    private bool Peek(string name, out RoomValue value)
    {
        value = default;
        if (Error != null) return false;
        if (next >= values.Count) return Misfit(name, "missing", false);
        value = values[next];
        return true;
    }

    private T Misfit<T>(string name, string what, T fallback)
    {
        Error ??= $"argument {next + 1} '{name}' is {what}";
        return fallback;
    }
}
