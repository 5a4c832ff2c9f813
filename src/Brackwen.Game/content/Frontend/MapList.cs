namespace Brackwen.Game;

/// <summary>The maps the menu offers. Each name is a match scene of the build table and the room property "MapName".</summary>
internal static class MapList
{
    public static readonly string[] Names = GameContent.Maps.Select(m => m.Name).ToArray();
}
