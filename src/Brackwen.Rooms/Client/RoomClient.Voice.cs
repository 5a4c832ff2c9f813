using Brackwen.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Brackwen.Rooms;

/// <summary>
/// The room's voice channel: small opaque frames, sent unreliably many times a second and relayed by
/// the server to the members who hear the frame's group. Nothing here knows what the bytes hold.
/// </summary>
public sealed partial class RoomClient
{
    private uint _voiceListen = 1;

    /// <summary>Raised for each voice frame of another member, in arrival order (frames may be lost or reordered).</summary>
    public event VoiceHandler? VoiceReceived;

    /// <summary>The voice groups heard, one bit each (bit g for group g); group 0, the whole room, is always heard.</summary>
    public uint VoiceListen
    {
        get => _voiceListen;
        set
        {
            value |= 1;
            if (value == _voiceListen) return;
            _voiceListen = value;
            SendVoiceListen();
        }
    }

    /// <summary>
    /// Sends one voice frame to the members who hear <paramref name="group"/> (0..31); false when this
    /// client is not in a room with a live connection, or the frame is empty or larger than the wire allows.
    /// </summary>
    public bool SendVoice(byte group, ushort sequence, ReadOnlySpan<byte> payload)
    {
        if (!Live || group >= 32 || payload.IsEmpty || payload.Length > Codec.MaxVoicePayloadBytes) return false;
        _writer.Clear();
        Codec.EncodeSendVoice(_writer, group, sequence, payload);
        SendWritten(Delivery.Unreliable);
        return true;
    }

    private void SendVoiceListen()
    {
        if (Live && _voiceListen != 1) Send(new SetVoiceGroups(_voiceListen));
    }

    private void ReceiveVoice(ReadOnlySpan<byte> data)
    {
        if (!Codec.TryDecodeVoiceReceived(data, out var sender, out var group, out var sequence, out var payload, out var error))
        {
            Malformed(error);
            return;
        }
        var voice = _spareVoices.TryPop(out var spare) ? spare : new ReceivedVoice();
        voice.Fill(sender, group, sequence, data[payload]);
        _incoming.Enqueue(new Arrival(null, null, voice));
    }

    private void DeliverVoice(ReceivedVoice voice)
    {
        // A frame that waited across a leave belongs to the room left.
        if (Room is null || VoiceReceived is not { } handler) return;
        try { handler(voice.Sender, voice.Group, voice.Sequence, voice.Payload); }
        catch (Exception e) { HandlerFailed(e); }
    }

    /// <summary>A relayed voice frame waiting for delivery, in storage that is kept and refilled.</summary>
    private sealed class ReceivedVoice
    {
        private byte[] _payload = new byte[256];
        private int _length;

        public int Sender { get; private set; }
        public byte Group { get; private set; }
        public ushort Sequence { get; private set; }
        public ReadOnlySpan<byte> Payload => _payload.AsSpan(0, _length);

        public void Fill(int sender, byte group, ushort sequence, ReadOnlySpan<byte> payload)
        {
            Sender = sender;
            Group = group;
            Sequence = sequence;
            if (payload.Length > _payload.Length) _payload = new byte[payload.Length];
            payload.CopyTo(_payload);
            _length = payload.Length;
        }
    }
}
