using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>
/// A dropped connection: the room service keeps this player's seat and comes back by itself, so the
/// match stands still under a notice instead of ending; past the time-out the menu says why.
/// </summary>
public partial class RoomController
{
    public static readonly string[] Reconnecting_lang =
        ["正在重新连接…", "Reconnecting…", "Reconectando…", "Reconnexion…", "Reconectando…", "Переподключение…"];
    public static readonly string[] RejoinFailed_lang =
    [
        "连接已断开，无法重新加入比赛",
        "The connection was lost and the match could not be rejoined",
        "A conexão caiu e não foi possível voltar à partida",
        "La connexion a été perdue et la partie n'a pas pu être rejointe",
        "Se perdió la conexión y no se pudo volver a la partida",
        "Соединение потеряно, вернуться в матч не удалось",
    ];

    /// <summary>The connection is being restored: the local controls rest and the notice shows.</summary>
    public bool reconnecting;

    public void OnConnectionLost(string reason)
    {
        reconnecting = true;
        showScoreBoard = false;
        showBuyMenu = false;
        showOptions = false;
        GameSettings.moveDirection = Vector2.Zero;
    }

    public void OnRejoinedRoom()
    {
        reconnecting = false;
        RefreshPlayerList();
    }

    /// <summary>The seat is gone; the room-left handler that follows takes the player to the menu, which shows this.</summary>
    public void OnRejoinFailed(string reason)
    {
        reconnecting = false;
        GameSettings.errorText = Language.Pick(RejoinFailed_lang);
        Log.Warning($"the match could not be rejoined: {reason}");
    }

    public void OnPlayerActivityChanged(RoomPlayer player) => RefreshPlayerList();

    /// <summary>The notice's place: a box across the middle of the screen.</summary>
    public static Rect ReconnectNoticeRect(int screenWidth, int screenHeight) => new(screenWidth / 2 - 250, screenHeight / 2 - 40, 500, 80);

    protected override void OnGUI()
    {
        if (!reconnecting) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        GUI.Box(ReconnectNoticeRect(Screen.width, Screen.height), Language.Pick(Reconnecting_lang));
    }
}
