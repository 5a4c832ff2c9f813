using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>
/// The in-match list of players with their state and counts. The controller enables it exactly
/// while its scoreboard is shown; it writes nothing except, in "TDM", the player's choice of team.
/// </summary>
public partial class Scoreboard : Behaviour
{
    public RoomController? rc;
    public Vector2 scoreBoardScroll = Vector2.Zero;

    public static readonly string[] noplayer_lang = ["地图中没有玩家", "No Players in the map", "Não há jogadores no mapa", "Aucun joueur dans la carte", "No Jugadores en el mapa", "Нет игроков на карте"];
    public static readonly string[] survive_lang = ["幸存", "Survived", "Sobreviveu", "survécu", "Sobrevivió", "переживший"];
    public static readonly string[] kills_lang = ["杀敌", "Kills", "Mata", "Tue", "Mata", "Убийства"];
    public static readonly string[] Deaths_lang = ["死亡", "Deaths", "Mortes", "morts", "Muertes", "Смертей"];
    public static readonly string[] Waiting_lang = ["等待玩家加入...", "Waiting for players to join...", "Esperando que os jogadores se juntem ...", "En attente de joueurs à rejoindre ...", "Esperando que los jugadores se unan ...", "Ожидание участия игроков ..."];
    public static readonly string[] Dead_lang = ["死", "Dead", "Morta", "Morte", "Muerta", "мертв"];

    /// <summary>Platform tags the menu adds to nick names, in the order they are looked for.</summary>
    public static readonly string[] PlatformTags = ["( ios )", "( Android )", "( FB )", "( PC )", "( WEB )"];
    public const string KillerTag = "(JS)";
    public const string KillerLabel = "(Jason)";

    protected override void Start() => enabled = false;

    /// <summary>A piece of a row's name, drawn in its own colour.</summary>
    public readonly record struct NamePart(string text, Color color);

    /// <summary>
    /// The name as the list shows it: with a platform tag, the bare name in red, the tag in green and
    /// "(Jason)" in yellow for the killer; with only the killer tag, red and yellow; else the team colour.
    /// Tags typed into a name are taken out, so a name cannot restyle its row.
    /// </summary>
    public static List<NamePart> NameParts(string nick, int team)
    {
        nick = RichText.RemoveTags(nick);
        bool killer = nick.Contains(KillerTag, StringComparison.Ordinal);
        string? platform = Array.Find(PlatformTags, t => nick.Contains(t, StringComparison.Ordinal));
        var parts = new List<NamePart>();
        if (platform == null && !killer)
        {
            parts.Add(new NamePart(nick, team == Teams.A ? GameSettings.teamAColor : GameSettings.teamBColor));
            return parts;
        }
        string bare = nick.Replace(KillerTag, "", StringComparison.Ordinal);
        if (platform != null) bare = bare.Replace(platform, "", StringComparison.Ordinal);
        parts.Add(new NamePart(bare, Color.red));
        if (platform != null) parts.Add(new NamePart(platform, Color.green));
        if (killer) parts.Add(new NamePart(KillerLabel, Color.yellow));
        return parts;
    }

    /// <summary>A player without health (absent, not spawned or killed) is marked dead.</summary>
    public static bool IsDead(RoomPlayer p) => PlayerProps.PlayerHP.Get(p) < 1;

    /// <summary>
    /// "TDM": a team's button is enabled when the local player is not in it and it is smaller than the
    /// other, or when the local player is in no team and both are equal; never during a respawn countdown.
    /// </summary>
    public static bool TeamButtonEnabled(int team, int localTeam, int countThis, int countOther, int currentRespawnTime)
    {
        if (currentRespawnTime != -1) return false;
        return (localTeam != team && countThis < countOther) || (localTeam is not (Teams.A or Teams.B) && countThis == countOther);
    }

    /// <summary>Joins a team from its button.</summary>
    public void ChooseTeam(int team) => rc?.PrepareRespawn(team, true, false);
}
