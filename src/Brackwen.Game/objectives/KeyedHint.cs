using System.Globalization;

namespace Brackwen.Game;

/// <summary>
/// Keeps a canvas text of an objective in the current language and the current way of play: on
/// desktop it names the keys of its bindings (as the player has bound them, in the places {0}, {1}
/// of its text); in touch mode, where there are no keys, it reads its touch text instead.
/// </summary>
public sealed class KeyedHint : Behaviour
{
    /// <summary>The desktop text per language, with a place for each binding's key.</summary>
    public string[] desktop = [];
    /// <summary>The touch text per language.</summary>
    public string[] touch = [];
    /// <summary>Binding indices of <see cref="GameSettings.playerKeys"/>, in the order of their places.</summary>
    public int[] bindings = [];

    private Text? label;
    private (int Language, bool Touch, KeyCode First, KeyCode Second) shown = (-1, false, KeyCode.None, KeyCode.None);

    protected override void Awake() => label = GetComponent<Text>();

    protected override void Update()
    {
        if (!label) return;
        var now = (Language.Index, TouchMode.Active, KeyAt(0), KeyAt(1));
        if (now == shown) return;
        shown = now;
        label!.text = Text(now.Item2);
    }

    /// <summary>The text as it reads now, for the given way of play.</summary>
    public string Text(bool touchPlay)
    {
        if (touchPlay) return Language.Pick(touch);
        var keys = Array.ConvertAll(bindings, b => (object)KeyBindings.KeyOf(b));
        return string.Format(CultureInfo.InvariantCulture, Language.Pick(desktop), keys);
    }

    private KeyCode KeyAt(int i) =>
        i < bindings.Length && (uint)bindings[i] < (uint)GameSettings.playerKeys.Length ? GameSettings.playerKeys[bindings[i]] : KeyCode.None;

    /// <summary>Puts a hint on the label and writes its text at once.</summary>
    public static Text On(Text label, string[] desktop, string[] touch, params int[] bindings)
    {
        var hint = label.gameObject.AddComponent<KeyedHint>();
        (hint.desktop, hint.touch, hint.bindings) = (desktop, touch, bindings);
        label.text = hint.Text(TouchMode.Active);
        return label;
    }
}
