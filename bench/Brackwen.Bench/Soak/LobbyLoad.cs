/*
 * Puts load on the server's room list from one caller's thread of control. The first Pump connects
 * every client; later ones service the room holders and all watchers but the last at one pace, and
 * that last watcher at a much slower one. Holders take turns to change a listed property, timed by
 * the clock passed to Pump. Stop records how many rooms each watcher sees, which Summary then
 * reports, so Summary belongs after Stop.
 */
using Brackwen.Engine;
using Brackwen.Game;
using Brackwen.Rooms;

namespace Brackwen.Bench.Soak;

/// <summary>
/// A busy lobby: <c>rooms</c> rooms, each with its player, that change what they list every few
/// seconds, and lobby clients watching the list, one of which reads it only every few seconds.
/// </summary>
internal sealed class LobbyLoad(int serverPort, string gameVersion, int rooms = 100, int watchers = 4) : ISoakPart
{
    private const double Period = 0.05;
    private const double SlowPeriod = 3;
    private const double TickEvery = 5;

    private readonly List<RoomClient> _holders = [];
    private readonly List<RoomClient> _watchers = [];
    /// <summary>
    /// NaN marks that no client has been made yet, since zero could be a real start time.
    /// </summary>
    private double _nextPass, _nextSlow, _started = double.NaN;
    private int _ticks;
    private string _listed = "";

    private static RoomOptions Listed(int i)
    {
        var props = new PropertyChanges().With(RoomProps.MapName, "Ravenmoor").With(RoomProps.GameMode, GameModes.FFA)
            .With(RoomProps.RoundDuration, 600f).With(RoomProps.KillLimit, 50).With(RoomProps.GameStatus, GameStatuses.Waiting);
        var initial = new Dictionary<string, RoomValue>(props.Values) { ["Tick"] = i };
        // Every initial property is also a lobby key, Tick included, so changing Tick alone
        // changes the listing.
        return new RoomOptions { MaxPlayers = 7, InitialProperties = initial, LobbyKeys = [.. initial.Keys], Policy = MatchRoom.Policy };
    }

    private RoomClient Client(string name)
    {
        var c = new RoomClient(new LiteNetClientTransport(manualUpdate: true)) { NickName = name, UserId = name };
        c.Connect(gameVersion, "127.0.0.1", serverPort);
        return c;
    }

    public void Pump(double now)
    {
        if (double.IsNaN(_started))
        {
            _started = now;
            for (var i = 0; i < rooms; i++)
            {
                var holder = Client("holder-" + i);
                // Locals of the loop body, because the handler runs later, when the shared loop
                // variable has moved on.
                var options = Listed(i);
                var name = "lobby " + i;
                holder.Connected += () => holder.JoinOrCreateRoom(name, options);
                _holders.Add(holder);
            }
            for (var i = 0; i < watchers; i++) _watchers.Add(Client("watcher-" + i));
        }
        // Checked before the early return below, so the slow watcher keeps its own timing. Needs
        // at least one watcher.
        if (now >= _nextSlow)
        {
            _nextSlow = now + SlowPeriod;
            _watchers[^1].Service();
        }
        if (now < _nextPass) return;
        _nextPass = now + Period;
        for (var i = 0; i < _holders.Count; i++)
        {
            var h = _holders[i];
            h.Service();
            // Each room changes what it lists every few seconds, the rooms spread over the period.
            var slot = (int)((now - _started) / TickEvery * rooms);
            // With 100 rooms a slot lasts 0.05 s: 7 s in, the slot is 140 and room 40 sets Tick to
            // 140. Tick starts as the room's index, which equals its first slot, so nothing
            // changes in the first 5 s. A room whose slot falls between passes waits for its next
            // turn.
            if (slot % rooms == i && h.InRoom && h.Room!.Properties.TryGetValue("Tick", out var t) && t.AsInt != slot)
            {
                h.SetRoomProperties(new Dictionary<string, RoomValue> { ["Tick"] = slot });
                _ticks++;
            }
        }
        for (var i = 0; i < _watchers.Count - 1; i++) _watchers[i].Service();
    }

    public void Stop()
    {
        // Counted before the loop below disconnects the watchers.
        _listed = string.Join(", ", _watchers.Select(w => w.RoomList.Count));
        foreach (var c in _holders.Concat(_watchers))
        {
            c.Disconnect();
            c.Service();
            c.Dispose();
        }
    }

    public string Summary() =>
        $"lobby: {rooms} rooms, {_ticks} changes of what they list; at the end the watchers listed {_listed} rooms (the last reads every {SlowPeriod} s)";
}
