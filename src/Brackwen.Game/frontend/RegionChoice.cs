namespace Brackwen.Game;

/// <summary>The regions the menu offers, in the chooser's order, with the room service's code of each.</summary>
public static class RegionChoice
{
    public static readonly string[] Names =
        ["USA, East", "Europe", "Asia", "Australia", "Canada, East", "Japan", "USA, West", "South America", "South Korea", "India"];

    public static readonly int[] Codes = [1, 0, 2, 5, 8, 3, 6, 7, 9, 10];

    /// <summary>The chooser index of a service region code; 0 for a code the chooser does not offer.</summary>
    public static int IndexOf(int code)
    {
        var i = Array.IndexOf(Codes, code);
        return i < 0 ? 0 : i;
    }
}
