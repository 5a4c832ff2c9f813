namespace Brackwen.Game;

/// <summary>
/// The language of the match texts: an index into every six-entry "_lang" table (0 Chinese,
/// 1 English, 2 Portuguese, 3 French, 4 Spanish, 5 Russian). The menu sets it.
/// </summary>
public static class Language
{
    public const int Count = 6;

    public static int Index { get; set; } = 1;

    /// <summary>Takes the language the player chose on an earlier launch, when there is one stored; true when there was.</summary>
    public static bool RestoreStored()
    {
        if (!SettingsStore.HasKey(SettingsKeys.SelectedLanguage)) return false;
        Index = SettingsStore.GetInt(SettingsKeys.SelectedLanguage);
        return true;
    }

    /// <summary>The entry of the table for the current language; English when the index lies outside it.</summary>
    public static string Pick(string[] table) =>
        (uint)Index < (uint)table.Length ? table[Index] : table.Length > 1 ? table[1] : table.Length == 1 ? table[0] : "";
}
