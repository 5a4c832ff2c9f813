namespace Brackwen.Game;

/// <summary>
/// Keeps the canvas text on its object in the current language, for scene texts that have no
/// table of their own in the menu: one entry per language, in the order of the language index.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public string[] texts = [];

    private Text? label;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void Update()
    {
        if (!label || texts.Length == 0) return;
        var wanted = Language.Pick(texts);
        if (label!.text != wanted) label.text = wanted;
    }
}
