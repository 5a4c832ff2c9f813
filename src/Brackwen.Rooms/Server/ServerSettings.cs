namespace Brackwen.Rooms;

/// <summary>Every limit the server applies, with defaults that suit a small action game.</summary>
public sealed record ServerSettings
{
    /// <summary>When set, clients of any other game version are refused.</summary>
    public string? GameVersion { get; init; }
    /// <summary>Name of this server's region, for logs and clients.</summary>
    public string Region { get; init; } = "local";

    /// <summary>Stream sends per second that clients start with.</summary>
    public int SendRate { get; init; } = 10;

    /// <summary>Sized for one process: the relay benchmark's server carried 5,600 players in rooms of 7 (README).</summary>
    public int MaxClients { get; init; } = 4000;
    /// <summary>Room for every client in rooms of two.</summary>
    public int MaxRooms { get; init; } = 2000;
    /// <summary>Connections a transport takes: the clients, and room for some that have not introduced themselves yet.</summary>
    public int MaxConnections => MaxClients + Math.Max(16, MaxClients / 4);
    /// <summary>Connections from one IP address; players behind one router or one carrier share it.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;
    /// <summary>Connections from one IP address that are open but have not sent anything yet.</summary>
    public int MaxOpeningConnectionsPerAddress { get; init; } = 16;
    /// <summary>Reliable messages waiting for one client behind those on their way; past it the client is dropped.</summary>
    public int MaxQueuedReliablePerClient { get; init; } = 8192;

    /// <summary>What the transport is to hold to, from these settings.</summary>
    public ConnectionLimits Connections => new()
    {
        MaxConnections = MaxConnections,
        MaxPerAddress = MaxConnectionsPerAddress,
        MaxOpeningPerAddress = MaxOpeningConnectionsPerAddress,
        MaxQueuedReliable = MaxQueuedReliablePerClient,
    };
    public int MaxPlayersPerRoom { get; init; } = 16;
    /// <summary>Long enough for every name the game lets a player save, with its suffix and the killer's tag.</summary>
    public int MaxNickNameLength { get; init; } = 48;
    public int MaxUserIdLength { get; init; } = 64;
    public int MaxRoomNameLength { get; init; } = 64;
    public int MaxPropertiesPerMap { get; init; } = 64;
    public int MaxKeyLength { get; init; } = 64;
    public int MaxStringLength { get; init; } = 256;
    public int MaxIntArrayLength { get; init; } = 64;
    public int MaxMethodNameLength { get; init; } = 64;
    public int MaxCallArguments { get; init; } = 16;
    /// <summary>Encoded size of one remote call, arguments included.</summary>
    public int MaxCallBytes { get; init; } = 2048;
    public int MaxStoredCallsPerRoom { get; init; } = 2000;
    public int MaxObjectsPerPlayer { get; init; } = 100;
    /// <summary>Objects of a room, those its leavers left behind included.</summary>
    public int MaxObjectsPerRoom { get; init; } = 2000;
    public int MaxStreamValuesPerObject { get; init; } = 32;
    public int MaxMessageBytes { get; init; } = 16 * 1024;
    public int MaxMessagesPerSecond { get; init; } = 400;
    /// <summary>Payload bytes of one voice frame: 20 ms of speech at 24 kbit/s with its error correction fits in well under this.</summary>
    public int MaxVoiceFrameBytes { get; init; } = 200;
    /// <summary>Voice frames a speaker may send each second: one per 20 ms.</summary>
    public int VoiceFramesPerSecond { get; init; } = 50;
    /// <summary>Frames over the steady rate that may arrive together, as a network hiccup delivers them.</summary>
    public int VoiceBurstFrames { get; init; } = 10;
    /// <summary>Seconds a new connection may take to introduce itself; a client does so as soon as it is connected.</summary>
    public double HelloTimeout { get; init; } = 5;
    /// <summary>Shortest gap between two lobby updates to one client, in seconds.</summary>
    public double LobbyInterval { get; init; } = 0.5;
    /// <summary>Room properties one room may list in the lobby.</summary>
    public int MaxLobbyKeys { get; init; } = 8;
    /// <summary>Encoded bytes of the listed properties of one room; keys past it are left out of the list.</summary>
    public int MaxLobbyListingBytes { get; init; } = 512;
    /// <summary>Rooms one lobby client's list holds.</summary>
    public int MaxLobbyRooms { get; init; } = 200;
    /// <summary>Encoded bytes of one lobby update; what does not fit follows in the next.</summary>
    public int MaxLobbyUpdateBytes { get; init; } = 16 * 1024;
    /// <summary>Lobby updates a client may have unacknowledged; changes wait and merge until it catches up.</summary>
    public int MaxLobbyUpdatesInFlight { get; init; } = 2;
    /// <summary>The longest <see cref="RoomOptions.PlayerTtl"/> and <see cref="RoomOptions.EmptyRoomTtl"/> a room may ask for, in seconds.</summary>
    public double MaxSeatTtl { get; init; } = 300;

    /// <summary>The first limit that is not positive, or null when all are sane.</summary>
    public string? Validate()
    {
        (string Name, double Value)[] limits =
        [
            (nameof(MaxClients), MaxClients), (nameof(MaxRooms), MaxRooms), (nameof(MaxPlayersPerRoom), MaxPlayersPerRoom),
            (nameof(MaxNickNameLength), MaxNickNameLength), (nameof(MaxUserIdLength), MaxUserIdLength),
            (nameof(MaxRoomNameLength), MaxRoomNameLength), (nameof(MaxPropertiesPerMap), MaxPropertiesPerMap),
            (nameof(MaxKeyLength), MaxKeyLength), (nameof(MaxStringLength), MaxStringLength),
            (nameof(MaxIntArrayLength), MaxIntArrayLength), (nameof(MaxMethodNameLength), MaxMethodNameLength),
            (nameof(MaxCallArguments), MaxCallArguments), (nameof(MaxCallBytes), MaxCallBytes),
            (nameof(MaxStoredCallsPerRoom), MaxStoredCallsPerRoom), (nameof(MaxObjectsPerPlayer), MaxObjectsPerPlayer),
            (nameof(MaxObjectsPerRoom), MaxObjectsPerRoom),
            (nameof(MaxStreamValuesPerObject), MaxStreamValuesPerObject), (nameof(MaxMessageBytes), MaxMessageBytes),
            (nameof(MaxMessagesPerSecond), MaxMessagesPerSecond), (nameof(HelloTimeout), HelloTimeout),
            (nameof(MaxVoiceFrameBytes), MaxVoiceFrameBytes), (nameof(VoiceFramesPerSecond), VoiceFramesPerSecond),
            (nameof(VoiceBurstFrames), VoiceBurstFrames),
            (nameof(LobbyInterval), LobbyInterval), (nameof(MaxLobbyKeys), MaxLobbyKeys),
            (nameof(MaxLobbyListingBytes), MaxLobbyListingBytes), (nameof(MaxLobbyRooms), MaxLobbyRooms),
            (nameof(MaxLobbyUpdateBytes), MaxLobbyUpdateBytes), (nameof(MaxLobbyUpdatesInFlight), MaxLobbyUpdatesInFlight),
            (nameof(MaxSeatTtl), MaxSeatTtl), (nameof(MaxConnectionsPerAddress), MaxConnectionsPerAddress),
            (nameof(MaxOpeningConnectionsPerAddress), MaxOpeningConnectionsPerAddress), (nameof(MaxQueuedReliablePerClient), MaxQueuedReliablePerClient),
        ];
        foreach (var (name, value) in limits)
            if (!(value > 0)) return $"{name} must be positive";
        if (SendRate is < 1 or > 100) return $"{nameof(SendRate)} must be between 1 and 100";
        if (MaxVoiceFrameBytes > Protocol.Codec.MaxVoicePayloadBytes)
            return $"{nameof(MaxVoiceFrameBytes)} must be at most {Protocol.Codec.MaxVoicePayloadBytes}";
        if (MaxPlayersPerRoom > 255) return $"{nameof(MaxPlayersPerRoom)} must fit in a byte";
        if (MaxObjectsPerPlayer > ViewIds.PerActor - 1) return $"{nameof(MaxObjectsPerPlayer)} must be below {ViewIds.PerActor}";
        return null;
    }
}

/// <summary>
/// Networked-object identifiers: ids below <see cref="PerActor"/> belong to scene objects; a player
/// with actor number a owns the ids a * PerActor + 1 to a * PerActor + PerActor - 1.
/// </summary>
public static class ViewIds
{
    public const int PerActor = 1000;

    public static bool IsSceneId(int viewId) => viewId is > 0 and < PerActor;
    public static int OwnerOf(int viewId) => viewId / PerActor;
}
