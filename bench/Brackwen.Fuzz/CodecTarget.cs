using Brackwen.Rooms.Protocol;

namespace Brackwen.Fuzz;

/// <summary>
/// One datagram through the codec. Decoding never throws; the decoders of the relay path accept
/// exactly what the general decoder accepts for their types; and a message that decodes encodes to
/// bytes that decode again and encode to the same bytes.
/// </summary>
internal static class CodecTarget
{
    private static readonly DecodeLimits Limits = DecodeLimits.Default;
    private static readonly ReceivedStream Stream = new();
    private static readonly ReceivedCall Call = new();

    public static void Run(byte[] data)
    {
        var message = Codec.TryDecode(data, Limits, out _);
        var relayOk = Codec.Peek(data) switch
        {
            MessageType.SendStream => Codec.TryDecodeSend(data, Limits, Stream, out _),
            MessageType.StreamReceived => Codec.TryDecode(data, Limits, Stream, out _),
            MessageType.SendCall => Codec.TryDecode(data, Limits, Call, out _),
            MessageType.Ping => Codec.TryDecodePing(data, out _, out _),
            MessageType.Pong => Codec.TryDecodePong(data, out _, out _, out _),
            MessageType.SendVoice => Codec.TryDecodeSendVoice(data, out _, out _, out _, out _),
            MessageType.VoiceReceived => Codec.TryDecodeVoiceReceived(data, out _, out _, out _, out _, out _),
            _ => (bool?)null,
        };
        if (relayOk is { } ok && ok != message is not null)
            throw new FuzzFault($"the relay decoder {(ok ? "accepts" : "refuses")} a {Codec.Peek(data)} the message decoder {(ok ? "refuses" : "accepts")}");
        if (message is null) return;
        var encoded = Codec.Encode(message);
        var again = Codec.TryDecode(encoded, Limits, out var error)
            ?? throw new FuzzFault($"a decoded {message.Type} does not decode once encoded: {error}");
        if (!Codec.Encode(again).AsSpan().SequenceEqual(encoded))
            throw new FuzzFault($"a decoded {message.Type} encodes differently after a second round trip");
    }
}
