using Brackwen.Bench.Relay;
using Brackwen.Rooms;

namespace Brackwen.Bench.Cluster;

/// <summary>A client that stays in one server's lobby and notes when each room first shows there.</summary>
internal sealed class LobbyWatcher
{
    private readonly RoomClient _client;
    private readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);

    public LobbyWatcher(int port)
    {
        _client = new RoomClient(new LiteNetClientTransport(manualUpdate: true)) { NickName = "watcher", UserId = "watcher-" + port };
        _client.LobbyChanged += () =>
        {
            foreach (var room in _client.RoomList) _seen.TryAdd(room.Name, Recorder.NowMicros);
        };
        _client.Connect("bench", "127.0.0.1", port);
    }

    public void Pump() => _client.Service();

    /// <summary>From a room's making (its first player in) to its first sighting here.</summary>
    public IEnumerable<int> Latencies(IReadOnlyList<ClusterClient> clients)
    {
        foreach (var room in clients.Where(c => c.JoinedAt is not null).GroupBy(c => c.RoomName))
        {
            var made = room.Min(c => c.JoinedAt!.Value);
            if (_seen.TryGetValue(room.Key, out var seen)) yield return Math.Max(0, seen - made);
        }
    }
}
