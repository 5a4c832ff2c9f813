namespace Brackwen.Rooms;

/// <summary>Who runs a remote call.</summary>
public enum CallTarget : byte
{
    /// <summary>Every client; the sender's own handler runs at once, inside the send.</summary>
    All = 0,
    /// <summary>Every client except the sender.</summary>
    Others = 1,
    /// <summary>As <see cref="All"/>, and the server replays it to later joiners while the sender stays.</summary>
    AllBuffered = 2,
}

public enum JoinMode : byte
{
    JoinOrCreate = 0,
    JoinOnly = 1,
    CreateOnly = 2,
}

/// <summary>Why a join or create was refused.</summary>
public enum JoinFailure : byte
{
    Full = 1,
    Closed = 2,
    NotFound = 3,
    AlreadyExists = 4,
    TooManyRooms = 5,
    InvalidRequest = 6,
    /// <summary>Raised by the client itself when it has no connection to send the request on; never sent by the server.</summary>
    NotConnected = 7,
}

internal enum RoomFlag : byte
{
    Open = 0,
    Visible = 1,
}

/// <summary>Options of a room, fixed when it is created.</summary>
public sealed record RoomOptions
{
    /// <summary>0 means the server's limit.</summary>
    public byte MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    /// <summary>Remove a leaving player's stored calls and networked objects.</summary>
    public bool CleanupOnLeave { get; init; } = true;
    /// <summary>Show every member's user id to the others.</summary>
    public bool PublishUserId { get; init; } = true;
    public IReadOnlyDictionary<string, RoomValue> InitialProperties { get; init; } = new Dictionary<string, RoomValue>();
    /// <summary>Keys of the room properties the lobby's room list shows.</summary>
    public IReadOnlyList<string> LobbyKeys { get; init; } = [];
}

/// <summary>One entry of the lobby's room list.</summary>
public sealed record RoomListing(
    string Name,
    bool IsOpen,
    int PlayerCount,
    int MaxPlayers,
    IReadOnlyDictionary<string, RoomValue> Properties);

/// <summary>One networked object's values in a stream update.</summary>
public sealed record StreamEntry(int ViewId, IReadOnlyList<RoomValue> Values);
