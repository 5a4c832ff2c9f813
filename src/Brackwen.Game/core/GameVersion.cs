namespace Brackwen.Game;

/// <summary>The version the game announces to the room service; other versions are refused there.</summary>
public static class GameVersion
{
    public const string Value = "v9.3.0";
}
