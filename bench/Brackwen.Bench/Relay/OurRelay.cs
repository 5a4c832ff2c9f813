/*
 * Plays one client of the room server under load and feeds the latency of what it receives to a
 * Recorder. The constructor wires the handlers before it connects; connecting leads to the room
 * join, and joining to the spawned body that the stream and the calls need. Pump has to be called
 * again and again, since it services the client and sends voice and calls when due.
 */
using System.Net.Sockets;
using Brackwen.Rooms;

namespace Brackwen.Bench.Relay;

/// <summary>A player of the benchmark on our client: one streamed object, a call per second, and, for a speaker, a voice frame every 20 ms.</summary>
internal sealed class OurRelayClient : IRelayClient
{
    private readonly LiteNetClientTransport _transport;
    private readonly RoomClient _client;
    private readonly Recorder _recorder;
    private readonly int _players;
    private readonly bool _speaks;
    private readonly byte[] _voice = new byte[RelayVoice.FrameBytes];
    private NetworkObjectInfo? _body;
    private double _nextCall, _nextVoice;
    private ushort _voiceSequence;

    public OurRelayClient(int port, string room, int index, int players, bool speaks, Recorder recorder)
    {
        _players = players;
        _speaks = speaks;
        _recorder = recorder;
        _transport = new LiteNetClientTransport(manualUpdate: true);
        _client = new RoomClient(_transport) { NickName = "p" + index, UserId = "bench-" + index };
        _client.Connected += () => _client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = (byte)players });
        _client.JoinedRoom += () => _body = _client.Instantiate("Player", default, NetQuaternion.Identity);
        _client.SerializeStream += batch =>
        {
            if (_body is null || !Ready) return;
            batch.Add(_body.ViewId, new NetVector3(1, 2, 3), new NetVector3(4, 5, 6), 2, false, 1, true, Recorder.NowMicros);
        };
        // Index 6 is the send time, the seventh value the stream handler adds after the view id,
        // so a change to that list must be matched here.
        _client.StreamReceived += u => _recorder.Record(u.Values[6].AsInt);
        _client.CallReceived += c => _recorder.Record(c.Args[0].AsInt);
        _client.VoiceReceived += (_, _, _, payload) => _recorder.Record(RelayVoice.SentAt(payload));
        _client.Connect("bench", "127.0.0.1", port);
    }

    /// <summary>
    /// Without a room this compares null with a number and is false. It turns false again when a
    /// player leaves, which also stops this client's sends.
    /// </summary>
    public bool Ready => _client.Room?.PlayerCount == _players;
    public Socket? Socket => _transport.Socket;

    public void Pump()
    {
        _client.Service();
        if (!Ready || _body is null) return;
        var now = Recorder.NowMicros / 1e6;
        if (_speaks && RelayVoice.Due(ref _nextVoice, now)) _client.SendVoice(0, _voiceSequence++, RelayVoice.Stamp(_voice));
        if (now < _nextCall) return;
        // The first call goes out at once and the next after a random part of a second, so clients
        // spread out: 5.2 s, then perhaps 5.6, 6.6 and 7.6.
        _nextCall = _nextCall == 0 ? now + Random.Shared.NextDouble() : _nextCall + 1;
        // A single-shot announcement as the game sends it, carrying the send time for the latency.
        _client.Call(_body.ViewId, Game.RemoteCalls.FireRemoteRPC.Name, CallTarget.Others, Recorder.NowMicros);
    }

    public void Dispose() => _client.Dispose();
}
