namespace Brackwen.Game;

/// <summary>What the character scene shows of one survivor or killer: its name and back-story in each language, and its price.</summary>
public sealed record CharacterInfo(string[] Name_lang, string[] Story_lang, int Price)
{
    /// <summary>A character whose name and story read the same in every language.</summary>
    public CharacterInfo(string name, string story, int price) : this([name], [story], price) { }

    public string Name => Language.Pick(Name_lang);
    public string Story => Language.Pick(Story_lang);
}
