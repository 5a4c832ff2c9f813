namespace Brackwen.Game;

/// <summary>A map the menu offers: the name of its match scene (also the room property "MapName") and a preview.</summary>
public sealed class AvailableMaps
{
    public string mapName = "";
    public Texture2D? mapPreview;
}
