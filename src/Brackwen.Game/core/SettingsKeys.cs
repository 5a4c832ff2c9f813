namespace Brackwen.Game;

/// <summary>The settings-store keys of the game, in one place.</summary>
public static class SettingsKeys
{
    public const string PlayerName = "PlayerName";
    public const string SelectedLanguage = "selectedlangue";
    public const string SelectedPlayerLimit = "SelectedPlayerLimit";
    public const string SelectedGameMode = "SelectedGameMode";
    public const string SelectedMap = "SelectedMap";
    public const string Accept = "accept";
    public const string Quality = "Quality";
    public const string MouseSensitivity = "MouseSensitivity";
    /// <summary>Float: share of the window the 3D view is drawn at (0.25 to 1), for slow machines.</summary>
    public const string RenderScale = "RenderScale";
    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string FullScreen = "FullScreen";
    /// <summary>The key bindings: one key name per binding, in binding order, separated by commas.</summary>
    public const string KeyBindings = "KeyBindings";
    public const string Coins = "coins";
    public const string SelectedPlayer = "SelectedPlayer";
    public const string SelectedMonster = "SelectedMonster";
    public const string IsHaveMask = "IsHaveMask";
    public const string IsHaveHat = "IsHaveHat";
    public const string Level = "LVL";
    public const string LevelComputed = "LVLComputed";
    public const string TimePlayed = "Timeplayed";
    /// <summary>1 when the player plays with the on-screen touch controls on desktop (touch mode).</summary>
    public const string TouchControls = "TouchControls";

    /// <summary>"baught1".."baught3": survivor characters owned.</summary>
    public static string SurvivorOwned(int i) => "baught" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"baughtmonter1".."baughtmonter8": killer characters owned.</summary>
    public static string KillerOwned(int i) => "baughtmonter" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
