using System.Globalization;

namespace Brackwen.Game;

/// <summary>Bot nick names: a player's kind of name with the bot mark after it.</summary>
public static class BotNames
{
    public const string Mark = " [bot]";

    private static readonly string[] first =
        ["Mara", "Ivo", "Tess", "Bram", "Nell", "Oskar", "Runa", "Jory", "Wren", "Edda", "Pim", "Sanne", "Tomas", "Lise"];

    /// <summary>The name of bot <paramref name="index"/> (0-based); past the list a number tells them apart.</summary>
    public static string For(int index)
    {
        index = Math.Max(0, index);
        string name = first[index % first.Length];
        if (index >= first.Length) name += " " + (index / first.Length + 1).ToString(CultureInfo.InvariantCulture);
        return name + Mark;
    }

    public static bool IsBot(string? nickName) => nickName != null && nickName.Contains(Mark, StringComparison.Ordinal);
}
