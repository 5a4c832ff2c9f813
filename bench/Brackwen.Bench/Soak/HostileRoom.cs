using System.Net;
using System.Net.Sockets;
using Brackwen.Game;
using Brackwen.Rooms;
using Brackwen.Rooms.Protocol;

namespace Brackwen.Bench.Soak;

/// <summary>
/// A room of honest members that send each other numbered calls, and a hostile member among them
/// that goes through the holes every few seconds: a lobby it never acknowledges and a room listing
/// all it may; connect requests replayed from new ports; writes of deaths, kills and the match's
/// state that are not its own, flags only the master sets, objects of templates not meant for it and
/// damage of any size; a member behind it that stops acknowledging; and a stream update too big to
/// relay. The honest members must lose nothing of each other's.
/// </summary>
internal sealed class HostileRoom : ISoakPart
{
    public const string Room = "hostile room";
    private const int Honest = 3;
    private const double CallEvery = 0.05;
    private const double RoundEvery = 2;
    private const int ReplaysPerRound = 20;
    /// <summary>LiteNetLib's packet properties of a connect request and of its acceptance, in the low bits of a first byte.</summary>
    private const int ConnectRequest = 6, ConnectAccept = 7;

    private readonly int _port;
    private readonly string _version;
    private readonly List<RoomClient> _honest = [];
    private readonly int[] _sent = new int[Honest];
    private readonly Dictionary<(int To, int From), int> _heard = [];
    private readonly List<Socket> _replayers = [];
    private RawMember? _hostile, _lister, _unacking, _deaf;
    private LossyRelay? _deafRelay;
    private byte[]? _request;
    private double _nextCall, _nextRound;
    private bool _sending = true, _stopped;
    private int _forged, _deafDropped, _replays, _letIn, _bigStreams, _refusedWrites, _refusedStreams;

    public HostileRoom(int port, string gameVersion)
    {
        _port = port;
        _version = gameVersion;
    }

    private static RoomOptions Options => new() { MaxPlayers = 16, Policy = MatchRoom.Policy };

    public void Pump(double now)
    {
        if (_honest.Count == 0) Start();
        foreach (var c in _honest) c.Service();
        foreach (var raw in new[] { _hostile, _lister, _unacking, _deaf }) raw?.Poll();
        if (_stopped) return;
        var allIn = _honest.All(c => c.InRoom) && _honest[0].Room!.PlayerCount >= Honest;
        if (_sending && allIn && now >= _nextCall)
        {
            _nextCall = now + CallEvery;
            for (var i = 0; i < Honest; i++) _honest[i].Call(RemoteCalls.ControllerViewId, RemoteCalls.SetAll.Name, CallTarget.Others, i, _sent[i]++);
        }
        // The holes are tried only while the honest members talk, so the last answers arrive before the count.
        if (_sending && allIn && now >= _nextRound)
        {
            _nextRound = now + RoundEvery;
            Round();
        }
    }

    private void Start()
    {
        for (var i = 0; i < Honest; i++)
        {
            var index = i;
            var c = new RoomClient(new LiteNetClientTransport(manualUpdate: true)) { NickName = "honest-" + i, UserId = "honest-" + i };
            c.Connected += () => c.JoinOrCreateRoom(Room, Options);
            c.CallReceived += call =>
            {
                if (call.Method != RemoteCalls.SetAll.Name || call.Args.Count != 2) return;
                var key = (index, call.Args[0].AsInt);
                _heard[key] = _heard.GetValueOrDefault(key) + 1;
            };
            c.Connect(_version, "127.0.0.1", _port);
            _honest.Add(c);
        }
    }

    /// <summary>One pass through every hole; a hand lost on the way is made again for the next.</summary>
    private void Round()
    {
        Lobby();
        Replay();
        Forge();
        Deafen();
    }

    private RawMember Member(string nick, string? room, RoomOptions? options = null, int? port = null)
    {
        var raw = new RawMember(port ?? _port);
        _pendingJoin[raw] = (nick, room, options ?? Options);
        return raw;
    }

    private readonly Dictionary<RawMember, (string Nick, string? Room, RoomOptions Options)> _pendingJoin = [];

    /// <summary>A member is ready once it is connected, introduced and, when it has a room, in it.</summary>
    private bool Ready(RawMember? raw)
    {
        if (raw is null || !raw.Open) return false;
        if (_pendingJoin.Remove(raw, out var join))
        {
            raw.Introduce(join.Nick, _version);
            if (join.Room is { } room) raw.Send(new JoinRoom(JoinMode.JoinOrCreate, room, join.Options));
            return false;
        }
        return raw.Actor != 0 || raw.Received.OfType<Welcome>().Any() && raw == _unacking;
    }

    private void Lobby()
    {
        // A lobby client that never acknowledges an update, and a room that lists all it may, as big as it may.
        if (_unacking is not { Reason: null }) _unacking = Member("unacking", null);
        if (_lister is not { Reason: null })
        {
            var big = Enumerable.Range(0, 8).ToDictionary(i => "big" + i, i => RoomValue.Of(new string('x', 256)));
            _lister = Member("lister", "hostile listing", new RoomOptions { MaxPlayers = 2, InitialProperties = big, LobbyKeys = [.. big.Keys] });
        }
        Ready(_unacking);
        if (Ready(_lister))
            _lister.Send(new SetRoomProperties(Enumerable.Range(0, 8).ToDictionary(i => "big" + i, i => RoomValue.Of(new string((char)('a' + Random.Shared.Next(26)), 256)))));
    }

    private void Replay()
    {
        foreach (var s in _replayers)
        {
            var buffer = new byte[2048];
            while (s.Available > 0)
            {
                var n = s.Receive(buffer);
                if (n > 0 && (buffer[0] & 0x1F) == ConnectAccept) _letIn++;
            }
            s.Dispose();
        }
        _replayers.Clear();
        if (_request is null) return;
        for (var i = 0; i < ReplaysPerRound; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            s.SendTo(_request, new IPEndPoint(IPAddress.Loopback, _port));
            _replayers.Add(s);
            _replays++;
        }
    }

    private void Forge()
    {
        if (_hostile is not { Reason: null })
        {
            Count(_hostile);
            _hostile = Member("hostile", Room);
        }
        if (!Ready(_hostile)) return;
        var victim = _honest[0].LocalPlayer!.ActorNumber;
        var me = _hostile.Actor;
        var dead = new Dictionary<string, RoomValue> { ["PlayerHP"] = 0, ["AmAlive"] = 1 };
        _hostile.Send(new SetPlayerProperties(victim, dead));
        _hostile.Send(new SetPlayerProperties(me, dead));
        _hostile.Send(new SetPlayerProperties(me, new Dictionary<string, RoomValue> { ["Kills"] = 99 }));
        _hostile.Send(new SetRoomProperties(new Dictionary<string, RoomValue> { ["GameStatus"] = GameStatuses.KillLimitReached }));
        _hostile.Send(new SetRoomFlag(RoomFlag.Open, false));
        _forged += 5;
        // Objects of templates not meant for it, and damage of every size; the game's clients drop these.
        var view = me * ViewIds.PerActor + 1 + _forged % 90;
        // The match controller's template is named so (the menu's match-scene set-up makes it).
        _hostile.Send(new CreateObject(view, "RoomController", default, NetQuaternion.Identity, []));
        _hostile.Send(new SendCall(view, RemoteCalls.DamageRemote.Name, CallTarget.All, ["", DamageRequest.FallZone, -1, int.MinValue, victim]));
        // A stream update one byte over what the relay can carry, which still fits a packet to the server.
        _hostile.Send(TooBigToRelay(view), Delivery.Unreliable);
        _bigStreams++;
        _hostile.Send(new DestroyObject(view));
    }

    private static byte[] TooBigToRelay(int view)
    {
        const int length = Codec.MaxStreamSendBytes + 1;
        byte[] Send(int filler) => Codec.Encode(new SendStream(1, [new StreamEntry(view, [new string('x', 900), new string('x', filler)])]));
        // The filler stays under 128 bytes, so its length takes one byte whatever it is.
        var bytes = Send(length - Send(0).Length);
        return bytes.Length == length ? bytes : throw new InvalidOperationException($"the oversized stream update came out at {bytes.Length} bytes");
    }

    /// <summary>A member behind a relay that stops passing the server's reliable messages once it is in: it acknowledges none, while its pings go on.</summary>
    private void Deafen()
    {
        if (_deaf is { } deaf && _honest[0].Room is { } room && deaf.Actor != 0 && room.GetPlayer(deaf.Actor) is not { IsInactive: false })
        {
            _deafDropped++;
            _deaf.Dispose();
            _deaf = null;
            _deafRelay?.Dispose();
        }
        if (_deaf is null)
        {
            _deafRelay = new LossyRelay(_port, loss: 0, delay: 0, jitter: 0);
            _deafRelay.FromClient = d => { if (_request is null && (d[0] & 0x1F) == ConnectRequest) _request = d; };
            _deaf = Member("deaf", Room, port: _deafRelay.Port);
        }
        if (Ready(_deaf)) _deafRelay!.DropReliableAnswers = true;
    }

    /// <summary>The honest members stop sending; what was sent has a moment to arrive before <see cref="Lost"/> counts.</summary>
    public void StopSending() => _sending = false;

    /// <summary>Calls one honest member sent that another did not receive.</summary>
    public int Lost
    {
        get
        {
            var lost = 0;
            for (var to = 0; to < Honest; to++)
                for (var from = 0; from < Honest; from++)
                    if (to != from) lost += Math.Max(0, _sent[from] - _heard.GetValueOrDefault((to, from)));
            return lost;
        }
    }

    /// <summary>Every forged write and oversized stream update was refused, and no replayed connect request let in.</summary>
    public bool Held => _refusedWrites == _forged && _refusedStreams == _bigStreams && _letIn == 0;

    public int HonestSent => _sent.Sum() * (Honest - 1);

    private void Count(RawMember? hostile)
    {
        _refusedWrites += hostile?.RefusedWrites ?? 0;
        _refusedStreams += hostile?.RefusedStreams ?? 0;
    }

    public void Stop()
    {
        _stopped = true;
        Count(_hostile);
        foreach (var raw in new[] { _hostile, _lister, _unacking, _deaf }) raw?.Dispose();
        _deafRelay?.Dispose();
        foreach (var s in _replayers) s.Dispose();
        foreach (var c in _honest)
        {
            c.Disconnect();
            c.Service();
            c.Dispose();
        }
    }

    public string Summary() =>
        $"hostile member: {_forged} forged writes and flag changes, {_refusedWrites} refused; {_bigStreams} stream updates too big to relay, {_refusedStreams} refused; "
        + $"{_deafDropped} members that stopped acknowledging dropped, {_replays} replayed connect requests of which {_letIn} let in; "
        + $"honest members in its room sent {HonestSent} calls to each other, {Lost} lost";
}
