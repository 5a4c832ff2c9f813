using System.Globalization;

namespace Brackwen.Game;

/// <summary>Playing with bots: a new room of the menu's own that bot players fill.</summary>
public sealed partial class ConnectMenu
{
    public static readonly string[] PlayWithBots_lang = ["与机器人对战", "Play with bots", "Jogar com bots", "Jouer avec des bots", "Jugar con bots", "Играть с ботами"];

    /// <summary>The room-name start of a room made for playing with bots.</summary>
    public const string SoloRoomPrefix = "Solo ";

    /// <summary>"Play with bots": creates a room and asks for the bots that join it once this client is in.</summary>
    public void PlayWithBots()
    {
        var name = SoloRoomName();
        RoomBots.AskFor(name, RoomBots.SoloBots);
        CreateNamedRoom(name, RoomBots.SoloRoomSize);
    }

    /// <summary>A name no listed room has, so that the room is a new one.</summary>
    private string SoloRoomName()
    {
        var listed = (Client?.RoomList ?? []).Select(r => r.Name).ToHashSet(StringComparer.Ordinal);
        string name;
        do name = SoloRoomPrefix + Rng.Range(10000, 100000).ToString(CultureInfo.InvariantCulture);
        while (listed.Contains(name));
        return name;
    }
}
