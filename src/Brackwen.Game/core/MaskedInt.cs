namespace Brackwen.Game;

/// <summary>
/// An int kept in memory only in masked form (cash, prices, ammunition), so a memory scanner cannot
/// find the plain amount. Every reader gets the plain value back through <see cref="Value"/>.
/// </summary>
public struct MaskedInt : IEquatable<MaskedInt>
{
    private int masked;
    // A never-assigned value (a default field or array slot) holds no mask yet and reads 0.
    private bool assigned;

    public MaskedInt(int plain)
    {
        masked = Mask(plain);
        assigned = true;
    }

    public int Value
    {
        readonly get => assigned ? Unmask(masked) : 0;
        set
        {
            masked = Mask(value);
            assigned = true;
        }
    }

    public static implicit operator MaskedInt(int plain) => new(plain);

    // Rotating as well as xor-ing keeps small amounts from sharing their high bits with the mask.
    private static int Mask(int plain) => (int)uint.RotateLeft((uint)(plain ^ GameSettings.cnst), 13);
    private static int Unmask(int stored) => (int)uint.RotateRight((uint)stored, 13) ^ GameSettings.cnst;

    public readonly bool Equals(MaskedInt other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is MaskedInt m && Equals(m);
    public override readonly int GetHashCode() => Mask(Value);
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator ==(MaskedInt a, MaskedInt b) => a.Equals(b);
    public static bool operator !=(MaskedInt a, MaskedInt b) => !a.Equals(b);
}
