/*
 * Defines the whole cast in one ordered table and converts between characters and the integers
 * that saved choices hold. Two arrays, one per side, are filtered from that table once, when the
 * type is initialised, and back the browsing lists, PlaceOf and StoredKiller. The sides use
 * different numbering: a survivor is saved by its index in the full table, through StoredValue and
 * StoredSurvivor, while a killer is saved by its place among the killers, through PlaceOf and
 * StoredKiller. Both Stored lookups return null for a number that names no one on their side, so
 * callers must handle null. TemplateNames builds a fresh array of ids at each read.
 */
namespace Brackwen.Game;

/// <summary>
/// Every playable character, in template order: a character's place in <see cref="All"/> is its
/// template index (the match controller's <c>randomplayer</c>). The stored choices index this one
/// table: "SelectedPlayer" holds the chosen survivor's template index, "SelectedMonster" the chosen
/// killer's place among the killers, so survivors stand at 0, 3, 4 and 5 and killers 0 to 8 at 1, 2
/// and 6 to 12. A new character is one definition added at the end.
/// </summary>
public static class Characters
{
    /// <summary>
    /// Shortens the colour arguments in the table below, where each character's look takes several
    /// in a row. The arguments are red, green and blue as fractions, and the table keeps them
    /// between 0 and 1: C(0.2f, 0.27f, 0.16f) is a dark green, not a value on a 0 to 255 scale. As
    /// a method it is usable while the static fields are still being initialised, whatever its
    /// position in the class.
    /// </summary>
    private static Color C(float r, float g, float b) => new(r, g, b);

    /// <summary>
    /// Order is saved data. Inserting a killer at index 1 would push Widow Scarrow to 3, so a
    /// stored "SelectedPlayer" of 3, now Tomas Vire, would give null, and each stored
    /// "SelectedMonster" would name the killer one place earlier. Ids also key the translations in
    /// CharacterTexts, so renaming one here alone drops that character to English. Killers set
    /// Health, Speed and Powers in an initializer, while survivors keep the defaults. Killer
    /// weapons run through a cycle of nine, five at a time, each killer starting one step later:
    /// The Miller from Axe, Widow Scarrow from Cleaver, up to The Keeper from Pitchfork, which
    /// wraps round to Axe.
    /// </summary>
    public static readonly ContentRegistry<CharacterDef> All = new("character",
    [
        new("nell-harrow", Side.Survivor, "Nell Harrow",
            "Nell drove the night bus through Brackwen for eleven years and never once stopped at the old mill. The night the bus broke down outside it, she learned why the other drivers crossed themselves when they passed.",
            0, new(1f, 1f, 0.26f, C(0.75f, 0.58f, 0.45f), C(0.2f, 0.27f, 0.16f), C(0.28f, 0.24f, 0.18f), C(0.15f, 0.1f, 0.07f), Headwear.RangerHat, C(0.35f, 0.28f, 0.16f)),
            Weapons.Survivor),
        new("the-miller", Side.Killer, "The Miller",
            "He ground grain for the village until the famine winter, when the village decided he had hidden flour. They drowned him in his own millrace. He climbed out in spring.",
            0, new(1.1f, 1.15f, 0.27f, C(0.6f, 0.5f, 0.45f), C(0.3f, 0.2f, 0.12f), C(0.15f, 0.15f, 0.16f), C(0.1f, 0.08f, 0.06f), Headwear.HockeyMask, C(0.85f, 0.83f, 0.75f)),
            Weapons.Killer(Weapons.Axe, Weapons.Cleaver, Weapons.Chainsaw, Weapons.MeatHook, Weapons.Scythe))
        { Health = 1400, Speed = 1.05f, MaskAllowed = false, Powers = KillerPowers.Standard },
        new("widow-scarrow", Side.Killer, "Widow Scarrow",
            "She buried three husbands in the churchyard behind her cottage and kept a lock of hair from each. She is still looking for a fourth, and she is not particular any more.",
            233, new(1.02f, 1.35f, 0.29f, C(0.7f, 0.5f, 0.45f), C(0.72f, 0.68f, 0.6f), C(0.2f, 0.18f, 0.2f), C(0.12f, 0.1f, 0.1f), Headwear.PigMask, C(0.85f, 0.55f, 0.55f)),
            Weapons.Killer(Weapons.Cleaver, Weapons.Chainsaw, Weapons.MeatHook, Weapons.Scythe, Weapons.Sickle))
        { Health = 1600, Speed = 0.98f, Powers = KillerPowers.Standard },
        new("tomas-vire", Side.Survivor, "Tomas Vire",
            "A locksmith's apprentice who can open almost anything with a hairpin and a steady breath. He came to Brackwen to empty a dead man's safe and found the dead man was not finished with it.",
            166, new(0.95f, 0.92f, 0.25f, C(0.55f, 0.4f, 0.3f), C(0.45f, 0.12f, 0.14f), C(0.15f, 0.2f, 0.35f), C(0.85f, 0.85f, 0.85f), Headwear.Beanie, C(0.15f, 0.15f, 0.2f)),
            Weapons.Survivor),
        new("ada-quell", Side.Survivor, "Ada Quell",
            "Ada was the county's youngest paramedic until the call from Brackwen Farm, where every victim she found was still warm and none had a heartbeat. She keeps her kit packed and her radio tuned to the police band.",
            350, new(1.03f, 1.1f, 0.26f, C(0.8f, 0.65f, 0.55f), C(0.2f, 0.28f, 0.42f), C(0.2f, 0.28f, 0.42f), C(0.1f, 0.1f, 0.1f), Headwear.Cap, C(0.7f, 0.3f, 0.1f)),
            Weapons.Survivor),
        new("rook-palin", Side.Survivor, "Rook Palin",
            "Rook runs a late-night ghost-hunting show that nobody watches. The tapes he brought back from the chapel made him famous for a week; the thing on the tapes followed him home for good.",
            288, new(0.97f, 0.9f, 0.25f, C(0.85f, 0.7f, 0.6f), C(0.5f, 0.75f, 0.72f), C(0.5f, 0.75f, 0.72f), C(0.9f, 0.9f, 0.9f), Headwear.NurseCap, C(0.95f, 0.95f, 0.95f)),
            Weapons.Survivor),
        new("the-surveyor", Side.Killer, "The Surveyor",
            "He measured the marsh for a road that was never built and walked into the fog with his chain and his pegs. Those who hear the chain dragging are always found neatly marked out.",
            300, new(1.12f, 1.4f, 0.28f, C(0.65f, 0.5f, 0.4f), C(0.55f, 0.2f, 0.08f), C(0.12f, 0.14f, 0.2f), C(0.1f, 0.07f, 0.05f), Headwear.LeatherMask, C(0.3f, 0.2f, 0.12f)),
            Weapons.Killer(Weapons.Chainsaw, Weapons.MeatHook, Weapons.Scythe, Weapons.Sickle, Weapons.Machete))
        { Health = 1500, Speed = 0.95f, Powers = KillerPowers.Standard },
        new("hollow-jack", Side.Killer, "Hollow Jack",
            "A scarecrow stuffed with the clothes of the missing. The farmer who made him swore he only ever used straw; the farmer was the first to be missing.",
            399, new(1.05f, 1.1f, 0.27f, C(0.6f, 0.55f, 0.5f), C(0.8f, 0.65f, 0.1f), C(0.25f, 0.25f, 0.22f), C(0.1f, 0.1f, 0.1f), Headwear.OilskinHood, C(0.75f, 0.6f, 0.1f)),
            Weapons.Killer(Weapons.MeatHook, Weapons.Scythe, Weapons.Sickle, Weapons.Machete, Weapons.Sledgehammer))
        { Health = 1400, Speed = 1.02f, Powers = KillerPowers.Standard },
        new("sister-agathe", Side.Killer, "Sister Agathe",
            "The last nun of the burnt convent keeps her vows of silence and obedience. She obeys something under the chapel floor, and she never makes a sound as she comes.",
            455, new(1.16f, 0.85f, 0.25f, C(0.8f, 0.78f, 0.72f), C(0.05f, 0.05f, 0.06f), C(0.05f, 0.05f, 0.06f), C(0.05f, 0.05f, 0.05f), Headwear.SkullMask, C(0.88f, 0.86f, 0.78f)),
            Weapons.Killer(Weapons.Scythe, Weapons.Sickle, Weapons.Machete, Weapons.Sledgehammer, Weapons.Pitchfork))
        { Health = 1200, Speed = 1.1f, Powers = KillerPowers.Standard },
        new("butcher-of-lowgate", Side.Killer, "The Butcher of Lowgate",
            "His shop sold the best meat in three parishes and nobody asked where it came from. When the health inspector finally asked, the shop closed and the butcher started making house calls.",
            510, new(1.08f, 0.9f, 0.28f, C(0.6f, 0.5f, 0.3f), C(0.35f, 0.3f, 0.2f), C(0.3f, 0.25f, 0.15f), C(0.2f, 0.15f, 0.08f), Headwear.SackHood, C(0.55f, 0.45f, 0.28f)),
            Weapons.Killer(Weapons.Sickle, Weapons.Machete, Weapons.Sledgehammer, Weapons.Pitchfork, Weapons.Axe))
        { Health = 1300, Speed = 1.08f, Powers = KillerPowers.Standard },
        new("grinning-tess", Side.Killer, "Grinning Tess",
            "A carnival clown whose painted smile was cut a little wider every year she failed to make the children laugh. Now she never stops smiling, and she no longer needs a mask for it.",
            599, new(1.04f, 1f, 0.26f, C(0.55f, 0.42f, 0.32f), C(0.18f, 0.22f, 0.2f), C(0.3f, 0.26f, 0.2f), C(0.15f, 0.1f, 0.07f), Headwear.Bandana, C(0.5f, 0.06f, 0.05f)),
            Weapons.Killer(Weapons.Machete, Weapons.Sledgehammer, Weapons.Pitchfork, Weapons.Axe, Weapons.Cleaver))
        { Health = 1400, Speed = 1.06f, MaskAllowed = false, Powers = KillerPowers.Standard },
        new("the-eyeless", Side.Killer, "The Eyeless",
            "A miner buried for nine days in the Brackwen pit. He came up without his eyes and does not seem to miss them: he hears your heart from across the yard.",
            620, new(1.06f, 1.3f, 0.28f, C(0.6f, 0.45f, 0.35f), C(0.22f, 0.18f, 0.15f), C(0.18f, 0.16f, 0.14f), C(0.08f, 0.08f, 0.08f), Headwear.WeldingMask, C(0.25f, 0.25f, 0.27f)),
            Weapons.Killer(Weapons.Sledgehammer, Weapons.Pitchfork, Weapons.Axe, Weapons.Cleaver, Weapons.Chainsaw))
        { Health = 1700, Speed = 0.95f, MaskAllowed = false, Powers = KillerPowers.Standard },
        new("the-keeper", Side.Killer, "The Keeper",
            "The lighthouse keeper who let the ship founder so the wreckers could feast. He wears the drowned captain's face as a mask and walks the shore whenever the lamp goes dark.",
            800, new(1.09f, 1.2f, 0.27f, C(0.65f, 0.5f, 0.4f), C(0.45f, 0.4f, 0.3f), C(0.2f, 0.25f, 0.35f), C(0.12f, 0.09f, 0.06f), Headwear.GasMask, C(0.2f, 0.25f, 0.2f)),
            Weapons.Killer(Weapons.Pitchfork, Weapons.Axe, Weapons.Cleaver, Weapons.Chainsaw, Weapons.MeatHook))
        { Health = 1400, Speed = 1.02f, Powers = KillerPowers.Standard },
    ]);

    /// <summary>
    /// Must stay below All, since static fields are initialised in textual order and this filter
    /// reads the finished table. Where keeps the table's order, giving Nell Harrow, Tomas Vire, Ada
    /// Quell and Rook Palin at places 0 to 3. Those places are not the saved numbers: PlaceOf gives
    /// 1 for Tomas Vire, but StoredValue gives 3, and only the latter belongs in "SelectedPlayer".
    /// Saving the place 1 instead would make StoredSurvivor find The Miller, reject him as a killer
    /// and return null.
    /// </summary>
    private static readonly CharacterDef[] survivors = All.Where(c => c.IsSurvivor).ToArray();
    /// <summary>
    /// Also depends on All being initialised first. Here the place is the saved number, so PlaceOf
    /// and StoredKiller undo each other: The Surveyor has template index 6 but place 2, and
    /// StoredKiller(2) returns him. With nine killers the valid values are 0 to 8. The uint casts
    /// in the Stored lookups cover both ends with one comparison, because -1 becomes 4294967295 and
    /// fails the upper bound just as 9 does, giving null instead of an index exception. PlaceOf
    /// returns -1 for a definition that is not in its side's array, and a stored -1 reads back as
    /// null.
    /// </summary>
    private static readonly CharacterDef[] killers = All.Where(c => !c.IsSurvivor).ToArray();

    /// <summary>The survivors in template order: what the character scene browses.</summary>
    public static IReadOnlyList<CharacterDef> Survivors => survivors;

    /// <summary>The killers in template order: "SelectedMonster" is a place in this list.</summary>
    public static IReadOnlyList<CharacterDef> Killers => killers;

    /// <summary>A character's place among the survivors or among the killers.</summary>
    public static int PlaceOf(CharacterDef character) => Array.IndexOf(character.IsSurvivor ? survivors : killers, character);

    /// <summary>Template names in template order (the match controller's <c>randomplayer</c>).</summary>
    public static string[] TemplateNames => All.Select(c => c.Id).ToArray();

    /// <summary>The survivor a stored "SelectedPlayer" value names (a survivor's template index); null when it names none.</summary>
    public static CharacterDef? StoredSurvivor(int stored) => (uint)stored < (uint)All.Count && All[stored].IsSurvivor ? All[stored] : null;

    /// <summary>The "SelectedPlayer" value of a survivor: its template index.</summary>
    public static int StoredValue(CharacterDef survivor) => All.IndexOf(survivor);

    /// <summary>The killer a stored "SelectedMonster" value names (its place among the killers); null when it names none.</summary>
    public static CharacterDef? StoredKiller(int stored) => (uint)stored < (uint)killers.Length ? killers[stored] : null;
}
