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

    /// <summary>The calls of this declaration that reached this client, in order.</summary>
    public IEnumerable<RemoteCall> CallsOf(CallDescriptor call) => Calls.Where(c => c.Method == call.Name);

    /// <summary>The killer as this client would name it from the last killer pick it received.</summary>
    public string? KillerByLastPick()
    {
        var call = CallsOf(RemoteCalls.make_monster).LastOrDefault();
        if (call == null || !RemoteCalls.make_monster.TryRead(call.Args, out var pick, out _)) return null;
        if (pick.UserId.Length > 0) return pick.UserId;
        var ids = RoomController.SortedUserIds(Client.Room!.Players);
        return pick.Index >= 0 && pick.Index < ids.Count ? ids[pick.Index] : null;
    }

    public void SetProperties(PropertyChanges changes) => Client.SetPlayerProperties(Actor, changes.Values);

    public void SetPropertiesOf(RoomPlayer player, PropertyChanges changes) => Client.SetPlayerProperties(player.ActorNumber, changes.Values);

    public void SetRoomProperties(PropertyChanges changes) => Client.SetRoomProperties(changes.Values);

    public void SetProperty<T>(PlayerProp<T> key, T value) => SetProperties(new PropertyChanges().With(key, value));

    public void SetRoomProperty<T>(RoomProp<T> key, T value) => SetRoomProperties(new PropertyChanges().With(key, value));

    /// <summary>What a client's match set-up publishes, then its first join into team 1.</summary>
    public ScriptedPeer PublishAsJoined(int level = 0)
    {
        SetProperties(new PropertyChanges().With(PlayerProps.Survived, 0).With(PlayerProps.Kills, 0).With(PlayerProps.Deaths, 0).With(PlayerProps.Ping, 20)
            .With(PlayerProps.Team, Teams.None).With(PlayerProps.PlayerHP, -1).With(PlayerProps.AmAlive, 0).With(PlayerProps.LVL, level));
        SetProperties(new PropertyChanges().With(PlayerProps.Team, Teams.A).With(PlayerProps.PlayerHP, -1).With(PlayerProps.AmAlive, 0));
        harness.Frames(2);
        return this;
    }

    /// <summary>What a master's match set-up writes: waiting, a reference time, zero scores.</summary>
    public void WriteMasterSetUp() =>
        SetRoomProperties(new PropertyChanges().With(RoomProps.ReferenceTime, (float)Client.NetworkTime).With(RoomProps.GameStatus, GameStatuses.Waiting)
            .With(RoomProps.TeamAScore, 0).With(RoomProps.TeamBScore, 0));

    /// <summary>A call on the match controller's networked object, to its declared target.</summary>
    public void CallController<T>(CallDescriptor<T> call, T args) where T : ICallArgs<T> => Call(RemoteCalls.ControllerViewId, call, args);

    public void CallController(CallDescriptor<NoArgs> call) => Call(RemoteCalls.ControllerViewId, call, default);

    /// <summary>A call on a networked object, to its declared target, as a client of the game sends it.</summary>
    public void Call<T>(int viewId, CallDescriptor<T> call, T args) where T : ICallArgs<T> =>
        Client.Call(viewId, call.Name, call.Target.ToWire(), call.ToWire(args));

    /// <summary>A call of any name and values on the match controller's object: what a faulty or hostile client may send.</summary>
    public void CallControllerRaw(string method, CallTarget target, params RoomValue[] args) =>
        Client.Call(RemoteCalls.ControllerViewId, method, target, args);

    /// <summary>Creates this peer's body and streams its position from <paramref name="position"/>.</summary>
    public int Spawn(string template, Vector3 position, Func<Vector3>? position2 = null)
    {
        var info = Client.Instantiate(template, new NetVector3(position.X, position.Y, position.Z), NetQuaternion.Identity)!;
        streamed[info.ViewId] = position2 ?? (() => position);
        harness.Frames(2);
        return info.ViewId;
    }

    /// <summary>What the room's master writes of this player: its health, life, kills and deaths are the master's to keep.</summary>
    public void SetByMaster(PropertyChanges changes) => harness.MasterClient.SetPlayerProperties(Actor, changes.Values);

    /// <summary>Health and life as the master publishes them for a body that started (or lost it).</summary>
    public void SetLife(int hp, int amAlive) => SetByMaster(new PropertyChanges().With(PlayerProps.PlayerHP, hp).With(PlayerProps.AmAlive, amAlive));

    private void WriteStream(StreamBatch batch)
    {
        foreach (var (view, position) in streamed)
        {
            var p = position();
            var values = new RoomValue[PlayerState.Values];
            new PlayerState(p, p + new Vector3(0, 0, 100), 0, false, 0, false).ToWire(values);
            batch.Add(view, values);
        }
    }

    public void Leave()
    {
        Client.LeaveRoom();
        harness.Frames(3);
    }
}
