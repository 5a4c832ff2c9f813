using Brackwen.Rooms.Server;

namespace Brackwen.Rooms.Cluster;

/// <summary>Another server of the cluster as this one knows it: its address, its load and its rooms.</summary>
internal sealed class RemoteServer(string id, string host, int port)
{
    public string Id { get; } = id;
    public string Host { get; set; } = host;
    public int Port { get; set; } = port;
    public int Players { get; set; }
    public int Capacity { get; set; }
    /// <summary>Seats of rooms this server sent there since its last heartbeat was read.</summary>
    public int Pending { get; set; }
    /// <summary>The number of its last change applied here.</summary>
    public long Seq { get; set; }
    /// <summary>The number the store held at the last poll, when this server was behind it; 0 when it was not.</summary>
    public long BehindAt { get; set; }
    public bool SnapshotInFlight { get; set; }
    public bool NeedsSnapshot { get; set; } = true;
    public Dictionary<string, RemoteRoom> Rooms { get; } = new(StringComparer.Ordinal);

    public ServerAddress Address => new(Id, Host, Port);
    public double Load(int extra) => Capacity > 0 ? (Players + Pending + extra) / (double)Capacity : double.PositiveInfinity;
    public override string ToString() => $"{Id} at {Host}:{Port}";
}

/// <summary>A room of another server, with the version its lobby entry has on this one.</summary>
internal sealed record RemoteRoom(PublishedRoom Room, ListedRoom Listed)
{
    public bool Same(PublishedRoom other)
    {
        var (a, b) = (Room.Listing, other.Listing);
        if (a.Name != b.Name || a.IsOpen != b.IsOpen || a.PlayerCount != b.PlayerCount || a.MaxPlayers != b.MaxPlayers
            || Room.IsVisible != other.IsVisible || Room.CreatedAt != other.CreatedAt || a.Properties.Count != b.Properties.Count) return false;
        foreach (var (key, value) in a.Properties)
            if (!b.Properties.TryGetValue(key, out var v) || v != value) return false;
        return true;
    }
}
