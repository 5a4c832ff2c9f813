/*
 * Checks that the character texts cover exactly the ids in the character list and follow the
 * static Language.Index, which Dispose sets back to 1 so the last language tried does not leak
 * into other tests.
 */
using Xunit;

namespace Brackwen.Game.Tests.content;

public sealed class CharacterTextsTests : IDisposable
{
    public void Dispose() => Language.Index = 1;

    [Fact]
    public void Every_character_reads_in_all_six_languages_and_its_english_is_its_own()
    {
        Assert.Equal(Characters.All.Select(c => c.Id).Order(), CharacterTexts.Ids.Order());
        foreach (var c in Characters.All)
        {
            Language.Index = 1;
            Assert.Equal(c.Name, CharacterTexts.Name(c));
            Assert.Equal(c.Story, CharacterTexts.Story(c));
            for (int lang = 0; lang < Language.Count; lang++)
            {
                Language.Index = lang;
                Assert.False(string.IsNullOrWhiteSpace(CharacterTexts.Story(c)), $"{c.Id} has no story in language {lang}");
                // Index 1 holds the definitions' own wording, so a story equal to it under another
                // index is an untranslated one.
                if (lang != 1) Assert.NotEqual(c.Story, CharacterTexts.Story(c));
            }
        }
    }
}
