using Brackwen.Engine;
using Brackwen.Game;

namespace Brackwen;

/// <summary>
/// The developer option --join ROOM --map MAP: once the menu is up and connected, it joins or
/// creates the room through the menu's own join call, as the menu's buttons would.
/// </summary>
internal sealed class DevJoin : Behaviour
{
    public string room = "";
    public string map = "";
    private bool sent;

    public static void Install(string room, string map)
    {
        var go = new GameObject("DevJoin");
        var join = go.AddComponent<DevJoin>();
        join.room = room;
        join.map = map;
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (sent) return;
        var menu = FindObjectOfType<ConnectMenu>();
        if (menu == null || !menu.isActiveAndEnabled || !Net.connected) return;
        sent = true;
        Log.Info($"joining room '{room}' on map '{map}'");
        menu.StartCoroutine(menu.JoinCreateRoom(room, map, 7, GameModes.FFA, 600f, 50));
        Destroy(gameObject);
    }
}
