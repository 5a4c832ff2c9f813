namespace Brackwen.Game;

/// <summary>The maps the menu offers: the match scenes of the build table, by their "MapName".</summary>
internal static class MapList
{
    public static readonly string[] Names = Array.ConvertAll(GameContent.Maps, m => m.Name);
}
