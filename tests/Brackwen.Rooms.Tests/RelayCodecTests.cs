/*
 * Runs the same encoded bytes through two routes and checks that both end alike. ThroughRelay uses
 * the decoders that fill reusable holders and writes the reply straight to a WireWriter, while
 * ThroughMessages builds message objects and encodes those. Both return either the reply's bytes
 * or an error text. One test feeds in intact samples, the other feeds in randomly damaged ones.
 * The sender number 3 and the time 42.5 appear in both routes and must stay equal, or the bytes
 * differ for reasons unrelated to the codec.
 */
using Brackwen.Rooms.Protocol;
using CsCheck;

namespace Brackwen.Rooms.Tests;

/// <summary>
/// The server relays pings, calls and stream sends through decoders into kept storage and encoders
/// without message objects; they must accept, refuse and write exactly what the message codec does.
/// </summary>
public class RelayCodecTests
{
    /// <summary>
    /// The shared samples are extended with edge cases: an empty method name with no arguments, a
    /// non-ASCII name, and a stream without entries.
    /// </summary>
    private static readonly Message[] Relayed =
        CodecTests.Samples.Where(m => m is Ping or SendCall or SendStream)
            .Append(new SendCall(7, "", CallTarget.Others, []))
            .Append(new SendCall(1001, "日本語の名前", CallTarget.All, [RoomValue.Of("x"), 3]))
            .Append(new SendStream(0, []))
            .ToArray();

    private static readonly DecodeLimits Limits = new(MaxStringBytes: 256, MaxCount: 64);

    /// <summary>What the relay's decoder makes of the bytes, written back as the server would relay it; or its error.</summary>
    private static (byte[]? Relayed, string? Error) ThroughRelay(MessageType type, ReadOnlySpan<byte> bytes)
    {
        var w = new WireWriter();
        string? error;
        switch (type)
        {
            case MessageType.Ping:
                if (!Codec.TryDecodePing(bytes, out var clientTime, out error)) return (null, error);
                Codec.EncodePong(w, clientTime, 42.5);
                break;
            case MessageType.SendCall:
                var call = new ReceivedCall();
                if (!Codec.TryDecode(bytes, Limits, call, out error)) return (null, error);
                // call.Method is an index into the input, so it has meaning only together with the
                // very span that was just decoded.
                Codec.EncodeCallReceived(w, 3, call.ViewId, bytes[call.Method], call.Args);
                break;
            default:
                var stream = new ReceivedStream();
                if (!Codec.TryDecodeSend(bytes, Limits, stream, out error)) return (null, error);
                // The header carries the count, so exactly that many entries must follow it; an
                // empty stream writes the header alone.
                Codec.EncodeStreamReceivedHeader(w, 3, stream.SendTime, stream.Count);
                for (var i = 0; i < stream.Count; i++) Codec.EncodeStreamEntry(w, stream.ViewId(i), stream.Values(i));
                break;
        }
        return (w.ToArray(), null);
    }

    /// <summary>The same, through message objects.</summary>
    private static (byte[]? Relayed, string? Error) ThroughMessages(ReadOnlySpan<byte> bytes)
    {
        var message = Codec.TryDecode(bytes, Limits, out var error);
        Message? relayed = message switch
        {
            Ping m => new Pong(m.ClientTime, 42.5),
            SendCall m => new CallReceived(3, m.ViewId, m.Method, m.Args),
            SendStream m => new StreamReceived(3, m.SendTime, m.Entries),
            _ => null,
        };
        return (relayed is null ? null : Codec.Encode(relayed), error);
    }

    /// <summary>
    /// Cases are passed as indexes, so a sample added to Relayed becomes a case without further
    /// change.
    /// </summary>
    public static TheoryData<int> RelayedIndexes() => new(Enumerable.Range(0, Relayed.Length));

    [Theory]
    [MemberData(nameof(RelayedIndexes))]
    public void Relayed_messages_come_out_as_the_message_codec_writes_them(int index)
    {
        var bytes = Codec.Encode(Relayed[index]);
        var (relayed, error) = ThroughRelay(Relayed[index].Type, bytes);
        Assert.Null(error);
        Assert.Equal(ThroughMessages(bytes).Relayed, relayed);
    }

    [Fact]
    public void Corrupted_and_cut_messages_get_the_message_codecs_verdict_and_reason()
    {
        // The position is drawn without knowing the sample's length and is wrapped below: for 10
        // bytes, position 12 becomes 1 + 12 % 9 = 4. The drawn value may equal the old byte, so
        // intact messages turn up as well.
        var gen = Gen.Select(Gen.Int[0, Relayed.Length - 1], Gen.Int[0, 1000], Gen.Byte, Gen.Int[0, 4]);
        gen.Sample((sample, position, value, cut) =>
        {
            var bytes = Codec.Encode(Relayed[sample]);
            // The type byte stays: a message of another type never reaches these decoders.
            if (bytes.Length > 1) bytes[1 + position % (bytes.Length - 1)] = value;
            // At least the type byte survives: 3 bytes with a cut of 4 would give -1, which is
            // raised to 1. The cut may also remove the byte that was just overwritten.
            var span = bytes.AsSpan(0, Math.Max(1, bytes.Length - cut));
            return Same(ThroughRelay(Relayed[sample].Type, span), ThroughMessages(span));
        }, iter: 20_000);
    }

    /// <summary>
    /// Arrays inside tuples compare by reference, so the contents are compared here; a null result
    /// matches only another null.
    /// </summary>
    private static bool Same((byte[]? Relayed, string? Error) a, (byte[]? Relayed, string? Error) b) =>
        a.Error == b.Error && (a.Relayed is null ? b.Relayed is null : b.Relayed is not null && a.Relayed.AsSpan().SequenceEqual(b.Relayed));
}
