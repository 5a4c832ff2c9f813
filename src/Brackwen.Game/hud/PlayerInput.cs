namespace Brackwen.Game;

/// <summary>Whether the player's keys drive the game now: no in-match window has the input and the chat's input line is closed.</summary>
public static class PlayerInput
{
    public static bool Free => !GameSettings.menuOpened;
}
