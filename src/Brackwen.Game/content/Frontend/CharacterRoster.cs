/*
 * Holds the display data of the playable characters in two fixed arrays, one for each side, with
 * no logic of its own. Each entry gives the name, the story and the price by position. An entry
 * carries no template name, so nothing in it ties it to a row of Looks.All.
 */
namespace Brackwen.Game;

/// <summary>Who can be played: four survivors and nine killers, each with a name, a back-story and a price.</summary>
internal static class CharacterRoster
{
    /// <summary>
    /// The first entry costs 0, so this side has a character that needs no money. Prices do not
    /// rise with position (350 comes before 288), so code must not take a later entry to be dearer.
    /// The readonly field protects the array reference but not its elements, so readers should
    /// leave them as they are.
    /// </summary>
    public static readonly CharacterInfo[] Survivors =
    [
        new("Nell Harrow", "Nell drove the night bus through Brackwen for eleven years and never once stopped at the old mill. The night the bus broke down outside it, she learned why the other drivers crossed themselves when they passed.", 0),
        new("Tomas Vire", "A locksmith's apprentice who can open almost anything with a hairpin and a steady breath. He came to Brackwen to empty a dead man's safe and found the dead man was not finished with it.", 166),
        new("Ada Quell", "Ada was the county's youngest paramedic until the call from Brackwen Farm, where every victim she found was still warm and none had a heartbeat. She keeps her kit packed and her radio tuned to the police band.", 350),
        new("Rook Palin", "Rook runs a late-night ghost-hunting show that nobody watches. The tapes he brought back from the chapel made him famous for a week; the thing on the tapes followed him home for good.", 288),
    ];

    /// <summary>
    /// Again the first entry is free, and here the prices do climb, from 0 to 800. Positions are
    /// the only index these entries have, so a new killer placed in the middle shifts each one
    /// after it, along with anything that has stored a position.
    /// </summary>
    public static readonly CharacterInfo[] Killers =
    [
        new("The Miller", "He ground grain for the village until the famine winter, when the village decided he had hidden flour. They drowned him in his own millrace. He climbed out in spring.", 0),
        new("Widow Scarrow", "She buried three husbands in the churchyard behind her cottage and kept a lock of hair from each. She is still looking for a fourth, and she is not particular any more.", 233),
        new("The Surveyor", "He measured the marsh for a road that was never built and walked into the fog with his chain and his pegs. Those who hear the chain dragging are always found neatly marked out.", 300),
        new("Hollow Jack", "A scarecrow stuffed with the clothes of the missing. The farmer who made him swore he only ever used straw; the farmer was the first to be missing.", 399),
        new("Sister Agathe", "The last nun of the burnt convent keeps her vows of silence and obedience. She obeys something under the chapel floor, and she never makes a sound as she comes.", 455),
        new("The Butcher of Lowgate", "His shop sold the best meat in three parishes and nobody asked where it came from. When the health inspector finally asked, the shop closed and the butcher started making house calls.", 510),
        new("Grinning Tess", "A carnival clown whose painted smile was cut a little wider every year she failed to make the children laugh. Now she never stops smiling, and she no longer needs a mask for it.", 599),
        new("The Eyeless", "A miner buried for nine days in the Brackwen pit. He came up without his eyes and does not seem to miss them: he hears your heart from across the yard.", 620),
        new("The Keeper", "The lighthouse keeper who let the ship founder so the wreckers could feast. He wears the drowned captain's face as a mask and walks the shore whenever the lamp goes dark.", 800),
    ];
}
