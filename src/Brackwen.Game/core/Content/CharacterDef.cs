namespace Brackwen.Game;

public enum Side { Survivor, Killer }

/// <summary>What a cosmetic on the head looks like: a hat for survivors, a mask for killers.</summary>
public enum Headwear { Cap, Beanie, RangerHat, NurseCap, HockeyMask, PigMask, LeatherMask, OilskinHood, SkullMask, SackHood, Bandana, WeldingMask, GasMask }

/// <summary>How a character's body looks: height and breadth as factors of an ordinary adult, head size, colours and headwear.</summary>
public sealed record Look(float Height, float Breadth, float HeadSize, Color Skin, Color Shirt, Color Trousers, Color Boots, Headwear Headwear, Color HeadwearColour);

/// <summary>The weapons of a character's three slots, each slot's first the one it starts with.</summary>
public sealed record Loadout(IReadOnlyList<WeaponDef> Primary, IReadOnlyList<WeaponDef> Secondary, IReadOnlyList<WeaponDef> Special)
{
    /// <summary>Every weapon in slot order: the player's combined weapon list.</summary>
    public IEnumerable<WeaponDef> All => Primary.Concat(Secondary).Concat(Special);
}

/// <summary>
/// One playable character: its side, the name, back-story and price the character scene shows, its
/// body, its weapons, its health and speed, and for a killer the powers its template carries. The
/// character's id is also the name of its template.
/// </summary>
public sealed record CharacterDef(string Id, Side Side, string Name, string Story, int Price, Look Look, Loadout Loadout) : IContentItem
{
    public int Health { get; init; } = 100;
    /// <summary>Factor on the walking, running and crouching speeds.</summary>
    public float Speed { get; init; } = 1f;
    /// <summary>For a killer: whether its mask may be worn.</summary>
    public bool MaskAllowed { get; init; } = true;
    /// <summary>For a killer: the powers its template carries, in the order its buttons stand.</summary>
    public IReadOnlyList<KillerPowerDef> Powers { get; init; } = [];

    public bool IsSurvivor => Side == Side.Survivor;

    public IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(Name) || string.IsNullOrWhiteSpace(Story)) yield return "it needs a name and a story";
        if (Price < 0) yield return "the price is never below 0";
        if (Health < 1) yield return "health is at least 1";
        if (!(Speed > 0f)) yield return "speed is above 0";
        if (Look == null) yield return "it has no look";
        if (Loadout == null || Loadout.Primary.Count == 0 || Loadout.Secondary.Count == 0 || Loadout.Special.Count == 0)
        {
            yield return "each of the three weapon slots holds a weapon";
            yield break;
        }
        foreach (var w in Loadout.All)
            if (w == null || !Weapons.All.Contains(w)) yield return $"weapon '{w?.Id}' is not a weapon of the game";
        if (IsSurvivor && Powers.Count > 0) yield return "a survivor has no killer power";
        foreach (var power in Powers.Distinct())
        {
            if (!KillerPowers.All.Contains(power)) yield return $"killer power '{power.Id}' is not a power of the game";
            if (Powers.Count(p => p == power) > 1) yield return $"killer power '{power.Id}' is named twice";
        }
    }
}
