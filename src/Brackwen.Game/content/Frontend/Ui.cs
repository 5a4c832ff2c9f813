namespace Brackwen.Game;

/// <summary>Small builders for the front end's canvas panels: dark panels, readable light text, blood-red accents.</summary>
internal static class Ui
{
    public static readonly Color Night = new(0.03f, 0.02f, 0.025f, 1f);
    public static readonly Color Panel = new(0.07f, 0.04f, 0.05f, 0.92f);
    public static readonly Color Blood = new(0.62f, 0.05f, 0.07f, 1f);
    public static readonly Color Bone = new(0.88f, 0.85f, 0.80f, 1f);
    public static readonly Color Ash = new(0.55f, 0.52f, 0.50f, 1f);

    /// <summary>The colour darkened (factor below 1) or lightened, opaque.</summary>
    public static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0f, 1f), Math.Clamp(c.g * f, 0f, 1f), Math.Clamp(c.b * f, 0f, 1f), 1f);

    public static GameObject Canvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>A child rectangle placed by its centre relative to an anchor of the parent (0..1 each way).</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return go;
    }

    /// <summary>A rectangle stretched over the whole parent.</summary>
    public static GameObject Fill(GameObject parent, string name, Color colour, bool blocksPointer = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = blocksPointer;
        return go;
    }

    public static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color colour)
    {
        var go = Rect(parent, name, anchor, offset, size);
        go.AddComponent<Image>().color = colour;
        return go;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize,
        Color colour, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = Rect(parent, name, anchor, offset, size).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = colour;
        label.alignment = align;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>Keeps the label in the current language: one text per language, in the order of the language index.</summary>
    public static Text Localized(Text label, params string[] texts)
    {
        label.gameObject.AddComponent<LocalizedText>().texts = texts;
        label.text = Language.Pick(texts);
        return label;
    }

    /// <summary>Keeps the text on one line, its font made smaller where a language's text is wider than its rectangle.</summary>
    public static Text OneLine(Text label, int minSize = 11)
    {
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = minSize;
        return label;
    }

    /// <summary>A button: a dark plate with a red rim line and a light caption; returns the caption.</summary>
    public static Text Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick,
        int fontSize = 18)
    {
        var rim = Box(parent, name, anchor, offset, size, Blood);
        var plate = Box(rim, "plate", new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(4, 4), new Color(0.11f, 0.05f, 0.06f, 1f));
        plate.GetComponent<Image>()!.raycastTarget = false;
        rim.AddComponent<Button>().onClick.AddListener(onClick);
        return Label(rim, "caption", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(8, 4), fontSize, Bone);
    }
}
