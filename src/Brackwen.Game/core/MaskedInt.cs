namespace Brackwen.Game;

/// <summary>
/// An int kept in memory only in masked form (cash, prices, ammunition), so a memory scanner cannot
/// find the plain amount. Every reader gets the plain value back through <see cref="Value"/>.
/// </summary>
public struct MaskedInt : IEquatable<MaskedInt>
{
    private int masked;

    public MaskedInt(int plain) => masked = Mask(plain);

    public int Value
    {
        readonly get => Unmask(masked);
        set => masked = Mask(value);
    }

    public static implicit operator MaskedInt(int plain) => new(plain);

    // Rotating as well as xor-ing keeps small amounts from sharing their high bits with the mask.
    private static int Mask(int plain) => (int)uint.RotateLeft((uint)(plain ^ GameSettings.cnst), 13);
    private static int Unmask(int stored) => (int)uint.RotateRight((uint)stored, 13) ^ GameSettings.cnst;

    public readonly bool Equals(MaskedInt other) => masked == other.masked;
    public override readonly bool Equals(object? obj) => obj is MaskedInt m && Equals(m);
    public override readonly int GetHashCode() => masked;
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator ==(MaskedInt a, MaskedInt b) => a.Equals(b);
    public static bool operator !=(MaskedInt a, MaskedInt b) => !a.Equals(b);
}
