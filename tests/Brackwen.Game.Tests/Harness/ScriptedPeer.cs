using Brackwen.Rooms;

namespace Brackwen.Game.Tests.Harness;

/// <summary>
/// Another player in the room, played through a bare room-service client: it publishes what a real
/// client's set-up publishes, sends the calls a real client sends, and streams its body's state.
/// </summary>
public sealed class ScriptedPeer
{
    private readonly MatchHarness harness;
    private readonly Dictionary<int, Func<Vector3>> streamed = new();

    internal ScriptedPeer(MatchHarness harness, RoomClient client)
    {
        this.harness = harness;
        Client = client;
        client.CallReceived += c => Calls.Add(c);
        client.SerializeStream += WriteStream;
    }

    public RoomClient Client { get; }
    public RoomPlayer Player => Client.LocalPlayer!;
    public int Actor => Player.ActorNumber;
    public string UserId => Client.UserId;

    /// <summary>Every call that reached this client, in order.</summary>
    public List<RemoteCall> Calls { get; } = new();

    /// <summary>The killer as this client would name it from the last killer pick it received.</summary>
    public string? KillerByLastPick()
    {
        var pick = Calls.LastOrDefault(c => c.Method == RemoteCalls.make_monster);
        if (pick == null) return null;
        if (pick.Args.Count > 1 && pick.Args[1].AsString is { Length: > 0 } id) return id;
        var ids = RoomController.SortedUserIds(Client.Room!.Players);
        int i = pick.Args[0].AsInt;
        return i >= 0 && i < ids.Count ? ids[i] : null;
    }

    public void SetProperties(params (string key, RoomValue value)[] changes) =>
        Client.SetPlayerProperties(Actor, changes.ToDictionary(c => c.key, c => c.value));

    public void SetPropertiesOf(RoomPlayer player, params (string key, RoomValue value)[] changes) =>
        Client.SetPlayerProperties(player.ActorNumber, changes.ToDictionary(c => c.key, c => c.value));

    public void SetRoomProperties(params (string key, RoomValue value)[] changes) =>
        Client.SetRoomProperties(changes.ToDictionary(c => c.key, c => c.value));

    /// <summary>What a client's match set-up publishes, then its first join into team 1.</summary>
    public ScriptedPeer PublishAsJoined(int level = 0)
    {
        SetProperties((PlayerProps.Survived, 0), (PlayerProps.Kills, 0), (PlayerProps.Deaths, 0), (PlayerProps.Ping, 20),
            (PlayerProps.Team, Teams.None), (PlayerProps.PlayerHP, -1), (PlayerProps.AmAlive, 0), (PlayerProps.LVL, level));
        SetProperties((PlayerProps.Team, Teams.A), (PlayerProps.PlayerHP, -1), (PlayerProps.AmAlive, 0));
        harness.Frames(2);
        return this;
    }

    /// <summary>What a master's match set-up writes: waiting, a reference time, zero scores.</summary>
    public void WriteMasterSetUp() =>
        SetRoomProperties((RoomProps.ReferenceTime, (float)Client.NetworkTime), (RoomProps.GameStatus, GameStatuses.Waiting),
            (RoomProps.TeamAScore, 0), (RoomProps.TeamBScore, 0));

    /// <summary>A remote call on the match controller's networked object.</summary>
    public void CallController(string method, CallTarget target, params RoomValue[] args) =>
        Client.Call(RemoteCalls.ControllerViewId, method, target, args);

    /// <summary>Creates this peer's body and streams its position from <paramref name="position"/>.</summary>
    public int Spawn(string template, Vector3 position, Func<Vector3>? position2 = null)
    {
        var info = Client.Instantiate(template, new NetVector3(position.X, position.Y, position.Z), NetQuaternion.Identity)!;
        streamed[info.ViewId] = position2 ?? (() => position);
        harness.Frames(2);
        return info.ViewId;
    }

    /// <summary>Health and life as the master publishes them for a body that started (or lost it).</summary>
    public void SetLife(int hp, int amAlive) => SetProperties((PlayerProps.PlayerHP, hp), (PlayerProps.AmAlive, amAlive));

    private void WriteStream(StreamBatch batch)
    {
        foreach (var (view, position) in streamed)
        {
            var p = position();
            // Position, aim point, weapon index, firing, movement state, moving.
            batch.Add(view, new NetVector3(p.X, p.Y, p.Z), new NetVector3(p.X, p.Y, p.Z + 100), 0, false, 0, false);
        }
    }

    public void Leave()
    {
        Client.LeaveRoom();
        harness.Frames(3);
    }
}
