/*
 * Holds the fixed data of the playable characters and the enum of their headwear. Each row of
 * Looks.All is one immutable Look, found either by its position or, as in TemplateWeapons, by its
 * exact name. The Headwear value is what Headgear.Build switches on to choose the pieces. Survivor
 * rows stop after the headwear colour and so take the defaults of no tool, 100 health and speed 1,
 * while killer rows add a tool from Arsenal.KillerTool and their own health and speed.
 */
namespace Brackwen.Game;

/// <summary>What a cosmetic on the head looks like: a hat for survivors, a mask for killers.</summary>
internal enum Headwear { Cap, Beanie, RangerHat, NurseCap, HockeyMask, PigMask, LeatherMask, OilskinHood, SkullMask, SackHood, Bandana, WeldingMask, GasMask }

/// <summary>
/// One character: its template name, side, proportions (height and breadth as factors of an
/// ordinary adult, head size), colours, headwear, and for killers the signature tool.
/// </summary>
internal sealed record Look(
    string Name, bool Survivor, float Height, float Breadth, float HeadSize,
    Color Skin, Color Shirt, Color Trousers, Color Boots, Headwear Headwear, Color HeadwearColour,
    WeaponSpec? Tool = null, int Health = 100, float Speed = 1f);

/// <summary>
/// Position is part of the data: SelectedMonster 0 and 1 mean rows 1 and 2, but 2 means row 6 and 8
/// means row 12, because survivors fill rows 3 to 5. Inserting or moving a row shifts that mapping,
/// and renaming one makes TemplateWeapons.TryGetSlot return false for the old name. The colours are
/// positional, in the order skin, shirt, trousers, boots, then headwear after its enum value. The
/// first four share a type, so swapping two still compiles and only shows on the figure.
/// </summary>
internal static class Looks
{
    /// <summary>
    /// Keeps the rows short. Channels run from 0 to 1, not 0 to 255, so 0.85 three times is a light
    /// grey.
    /// </summary>
    private static Color C(float r, float g, float b) => new(r, g, b);

    /// <summary>
    /// The thirteen characters in template order: survivors at 0, 3, 4 and 5, killers at 1, 2 and
    /// 6 to 12 (the killer picked by "SelectedMonster" 0..8 in that order).
    /// </summary>
    public static readonly Look[] All =
    [
        new("Survivor_Ranger", true, 1f, 1f, 0.26f, C(0.75f, 0.58f, 0.45f), C(0.2f, 0.27f, 0.16f), C(0.28f, 0.24f, 0.18f), C(0.15f, 0.1f, 0.07f), Headwear.RangerHat, C(0.35f, 0.28f, 0.16f)),
        new("Killer_Woodcutter", false, 1.1f, 1.15f, 0.27f, C(0.6f, 0.5f, 0.45f), C(0.3f, 0.2f, 0.12f), C(0.15f, 0.15f, 0.16f), C(0.1f, 0.08f, 0.06f), Headwear.HockeyMask, C(0.85f, 0.83f, 0.75f),
            Arsenal.KillerTool("Woodcutter's Axe", WeaponShape.Axe, 0.9f, 2.4f), 1400, 1.05f),
        new("Killer_Butcher", false, 1.02f, 1.35f, 0.29f, C(0.7f, 0.5f, 0.45f), C(0.72f, 0.68f, 0.6f), C(0.2f, 0.18f, 0.2f), C(0.12f, 0.1f, 0.1f), Headwear.PigMask, C(0.85f, 0.55f, 0.55f),
            Arsenal.KillerTool("Cleaver", WeaponShape.Cleaver, 0.55f, 2f), 1600, 0.98f),
        new("Survivor_Student", true, 0.95f, 0.92f, 0.25f, C(0.55f, 0.4f, 0.3f), C(0.45f, 0.12f, 0.14f), C(0.15f, 0.2f, 0.35f), C(0.85f, 0.85f, 0.85f), Headwear.Beanie, C(0.15f, 0.15f, 0.2f)),
        new("Survivor_Mechanic", true, 1.03f, 1.1f, 0.26f, C(0.8f, 0.65f, 0.55f), C(0.2f, 0.28f, 0.42f), C(0.2f, 0.28f, 0.42f), C(0.1f, 0.1f, 0.1f), Headwear.Cap, C(0.7f, 0.3f, 0.1f)),
        new("Survivor_Nurse", true, 0.97f, 0.9f, 0.25f, C(0.85f, 0.7f, 0.6f), C(0.5f, 0.75f, 0.72f), C(0.5f, 0.75f, 0.72f), C(0.9f, 0.9f, 0.9f), Headwear.NurseCap, C(0.95f, 0.95f, 0.95f)),
        new("Killer_Logger", false, 1.12f, 1.4f, 0.28f, C(0.65f, 0.5f, 0.4f), C(0.55f, 0.2f, 0.08f), C(0.12f, 0.14f, 0.2f), C(0.1f, 0.07f, 0.05f), Headwear.LeatherMask, C(0.3f, 0.2f, 0.12f),
            Arsenal.KillerTool("Chainsaw", WeaponShape.Chainsaw, 0.25f, 3f), 1500, 0.95f),
        new("Killer_Fisherman", false, 1.05f, 1.1f, 0.27f, C(0.6f, 0.55f, 0.5f), C(0.8f, 0.65f, 0.1f), C(0.25f, 0.25f, 0.22f), C(0.1f, 0.1f, 0.1f), Headwear.OilskinHood, C(0.75f, 0.6f, 0.1f),
            Arsenal.KillerTool("Meat Hook", WeaponShape.Hook, 0.7f, 3f), 1400, 1.02f),
        new("Killer_Reaper", false, 1.16f, 0.85f, 0.25f, C(0.8f, 0.78f, 0.72f), C(0.05f, 0.05f, 0.06f), C(0.05f, 0.05f, 0.06f), C(0.05f, 0.05f, 0.05f), Headwear.SkullMask, C(0.88f, 0.86f, 0.78f),
            Arsenal.KillerTool("Scythe", WeaponShape.Scythe, 1.1f, 3f), 1200, 1.1f),
        new("Killer_Scarecrow", false, 1.08f, 0.9f, 0.28f, C(0.6f, 0.5f, 0.3f), C(0.35f, 0.3f, 0.2f), C(0.3f, 0.25f, 0.15f), C(0.2f, 0.15f, 0.08f), Headwear.SackHood, C(0.55f, 0.45f, 0.28f),
            Arsenal.KillerTool("Sickle", WeaponShape.Sickle, 0.45f, 2f), 1300, 1.08f),
        new("Killer_Drifter", false, 1.04f, 1f, 0.26f, C(0.55f, 0.42f, 0.32f), C(0.18f, 0.22f, 0.2f), C(0.3f, 0.26f, 0.2f), C(0.15f, 0.1f, 0.07f), Headwear.Bandana, C(0.5f, 0.06f, 0.05f),
            Arsenal.KillerTool("Machete", WeaponShape.Machete, 0.5f, 2f), 1400, 1.06f),
        new("Killer_Smith", false, 1.06f, 1.3f, 0.28f, C(0.6f, 0.45f, 0.35f), C(0.22f, 0.18f, 0.15f), C(0.18f, 0.16f, 0.14f), C(0.08f, 0.08f, 0.08f), Headwear.WeldingMask, C(0.25f, 0.25f, 0.27f),
            Arsenal.KillerTool("Sledgehammer", WeaponShape.Sledge, 1.2f, 2.4f), 1700, 0.95f),
        new("Killer_Farmer", false, 1.09f, 1.2f, 0.27f, C(0.65f, 0.5f, 0.4f), C(0.45f, 0.4f, 0.3f), C(0.2f, 0.25f, 0.35f), C(0.12f, 0.09f, 0.06f), Headwear.GasMask, C(0.2f, 0.25f, 0.2f),
            Arsenal.KillerTool("Pitchfork", WeaponShape.Pitchfork, 0.8f, 3f), 1400, 1.02f),
    ];
}
