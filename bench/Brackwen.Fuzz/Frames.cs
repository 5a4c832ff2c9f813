using Brackwen.Rooms;

namespace Brackwen.Fuzz;

/// <summary>
/// How one fuzz input carries several datagrams: each is a flags byte (bit 0: unreliable), a
/// two-byte little-endian length and that many bytes; a last frame cut short carries what is left.
/// </summary>
internal static class Frames
{
    public static IEnumerable<(byte[] Bytes, Delivery Delivery)> Split(byte[] input)
    {
        for (var at = 0; at < input.Length;)
        {
            var delivery = (input[at] & 1) == 1 ? Delivery.Unreliable : Delivery.ReliableOrdered;
            var length = at + 3 <= input.Length ? input[at + 1] | input[at + 2] << 8 : 0;
            at = Math.Min(at + 3, input.Length);
            length = Math.Min(length, input.Length - at);
            yield return (input[at..(at + length)], delivery);
            at += length;
        }
    }

    public static void Write(Stream to, ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        to.WriteByte(delivery == Delivery.Unreliable ? (byte)1 : (byte)0);
        to.WriteByte((byte)datagram.Length);
        to.WriteByte((byte)(datagram.Length >> 8));
        to.Write(datagram);
    }
}
