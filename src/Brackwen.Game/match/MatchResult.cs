namespace Brackwen.Game;

/// <summary>What a finished match means for this player, and what the settings store keeps of it.</summary>
public static class MatchResult
{
    /// <summary>Wins needed per published level.</summary>
    public const int WinsPerLevel = 4;

    /// <summary>
    /// Whether the local player won: when the survivors won (killer 0), everyone but the killer;
    /// when the killer won (1), the killer and survivors never killed in this room. Null when a
    /// survivor's deaths are unknown and the panel keeps its text.
    /// </summary>
    public static bool? Won(int killer, string? localUserId, string? killerUserId, int? localDeaths)
    {
        bool isKiller = localUserId != null && localUserId == killerUserId;
        if (killer == 0) return !isKiller;
        if (isKiller) return true;
        return localDeaths is { } d ? d <= 0 : null;
    }

    /// <summary>Counts the match, a win in "LVL", and publishes a level for every fourth win.</summary>
    public static void Record(bool won)
    {
        if (won) SettingsStore.SetInt(SettingsKeys.Level, SettingsStore.GetInt(SettingsKeys.Level, 0) + 1);
        SettingsStore.SetInt(SettingsKeys.TimePlayed, SettingsStore.GetInt(SettingsKeys.TimePlayed, 0) + 1);
        if (SettingsStore.HasKey(SettingsKeys.Level))
        {
            int level = SettingsStore.GetInt(SettingsKeys.Level, 0);
            if (level % WinsPerLevel == 0) SettingsStore.SetInt(SettingsKeys.LevelComputed, level / WinsPerLevel);
        }
    }
}
