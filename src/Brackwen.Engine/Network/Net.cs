using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>The room service as scripts use it: this world's session and its client.</summary>
public static class Net
{
    private static NetworkSession Session => World.Current.Module<NetworkSession>();

    public static RoomClient? client => Session.Client;
    public static bool connected => client?.IsConnected == true;
    public static bool inRoom => client?.InRoom == true;
    public static bool insideLobby => client?.InLobby == true;
    /// <summary>In a room whose connection dropped; the client is coming back to its seat.</summary>
    public static bool isRejoining => client?.IsRejoining == true;
    public static Room? room => client?.Room;
    public static RoomPlayer? localPlayer => client?.LocalPlayer;
    public static int localActorNumber => client?.LocalPlayer?.ActorNumber ?? 0;
    public static bool isMasterClient => client?.IsMasterClient == true;
    public static RoomPlayer? masterClient => room?.MasterClient;

    /// <summary>Players of the room by ascending actor number, the local one included.</summary>
    public static IReadOnlyList<RoomPlayer> playerList => room?.Players ?? [];

    /// <summary>Seconds on the shared clock; the frame clock outside a connection.</summary>
    public static double time => client is { IsConnected: true } c ? c.NetworkTime : Time.realtimeSinceStartup;

    public static int GetPing() => client?.Ping ?? 0;

    public static bool isMessageQueueRunning
    {
        get => client?.IsMessageQueueRunning ?? true;
        set { if (client != null) client.IsMessageQueueRunning = value; }
    }

    public static int sendRate
    {
        get => client?.SendRate ?? 10;
        set { if (client != null) client.SendRate = value; }
    }

    public static bool SetRoomProperties(IReadOnlyDictionary<string, RoomValue> changes) => client?.SetRoomProperties(changes) == true;

    public static bool SetPlayerProperties(RoomPlayer player, IReadOnlyDictionary<string, RoomValue> changes) =>
        client?.SetPlayerProperties(player.ActorNumber, changes) == true;

    public static bool SetLocalPlayerProperties(IReadOnlyDictionary<string, RoomValue> changes) =>
        localPlayer is { } me && SetPlayerProperties(me, changes);

    /// <summary>Adds to an int room property so that simultaneous adds of several clients all count.</summary>
    public static bool AddToRoomProperty(string key, int delta) => client?.AddToRoomProperty(key, delta) == true;

    /// <summary>Removes the stored calls of one method (or, empty, of all) to a view: this client's own, or any as master.</summary>
    public static bool RemoveBufferedCalls(NetworkView view, string method = "") => client?.RemoveBufferedCalls(view.viewID, method) == true;

    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, params RoomValue[] data) =>
        Session.Instantiate(template, position, rotation, data);

    public static void Destroy(GameObject go) => Session.Destroy(go);

    public static NetworkView? GetView(int viewId) => Session.GetView(viewId);

    public static bool LeaveRoom() => client?.LeaveRoom() == true;
}
