namespace Brackwen.Engine;

/// <summary>A drawn canvas element: colour, whether the pointer can hit it, and its rect transform.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public RectTransform rectTransform => UiElement.RectOf(this);
    public Canvas? canvas => GetComponentInParent<Canvas>();

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Draws the element into a top-left draw list of a screen <paramref name="screenHeight"/> pixels high.</summary>
    internal abstract void Draw(DrawList2D list, float screenHeight);

    /// <summary>The element's rectangle in top-left screen space, unrotated, and its clockwise rotation there.</summary>
    internal (Rect Rect, float Rotation) TopLeftPlacement(float screenHeight)
    {
        var rt = rectTransform;
        var r = rt.rect;
        var t = transform;
        var centre = t.TransformPoint(new Vector3(r.center, 0));
        var scale = t.lossyScale;
        float w = r.width * Math.Abs(scale.X), h = r.height * Math.Abs(scale.Y);
        var rect = new Rect(centre.X - w / 2f, screenHeight - centre.Y - h / 2f, w, h);
        float rot = rt.screenRotation;
        return (rect, MathF.Abs(rot) < 1e-4f ? 0f : -rot);
    }
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A picture (or a plain colour without a sprite). Filled images show the part <see cref="fillAmount"/>
/// (kept within 0..1) of their rectangle from the fill origin: 0 left or bottom, 1 right or top.
/// </summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool preserveAspect;

    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    internal override void Draw(DrawList2D list, float screenHeight)
    {
        var (rect, rotation) = TopLeftPlacement(screenHeight);
        var tex = sprite?.texture;
        var uv = sprite == null || tex == null
            ? new Rect(0, 0, 1, 1)
            : new Rect(sprite.rect.x / tex.width, sprite.rect.y / tex.height, sprite.rect.width / tex.width, sprite.rect.height / tex.height);
        if (type == ImageType.Filled)
        {
            if (fill <= 0f) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = rect.width * fill;
                if (fillOrigin == 1) { rect = rect with { x = rect.xMax - w }; uv = uv with { x = uv.xMax - uv.width * fill }; }
                rect = rect with { width = w };
                uv = uv with { width = uv.width * fill };
            }
            else
            {
                // Top-left space: the bottom of the element is its largest y; texture v grows upwards.
                float h = rect.height * fill;
                if (fillOrigin == 1) uv = uv with { y = uv.yMax - uv.height * fill };
                else rect = rect with { y = rect.yMax - h };
                rect = rect with { height = h };
                uv = uv with { height = uv.height * fill };
            }
        }
        list.AddRect(rect, color, tex, uv, rotation);
    }
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>
/// A text in its rectangle: font (null = the default family), size, colour, alignment, rich-text tags.
/// Lines wrap at the rectangle's width unless <see cref="horizontalOverflow"/> is Overflow; lines
/// beyond its height are still drawn. Rotation is not applied to text.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    public TextFormat Format => new(font, fontSize, color, alignment, horizontalOverflow == HorizontalWrapMode.Wrap, supportRichText,
        fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic);

    /// <summary>
    /// Shrinks the font, no smaller than <see cref="resizeTextMinSize"/>, until the text fits its
    /// rectangle: a heading laid out for one language still fits in another's longer words.
    /// </summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;

    private (string Text, float Width, float Height, TextFormat Format, int Size) fitted;

    /// <summary>Width and height the text needs without wrapping.</summary>
    public Vector2 preferredSize => TextLayout.Measure(text ?? "", Format);

    internal override void Draw(DrawList2D list, float screenHeight)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (rect, _) = TopLeftPlacement(screenHeight);
        TextLayout.Draw(list, text, rect, resizeTextForBestFit ? FittedFormat(rect) : Format);
    }

    /// <summary>The format at the size that fits <paramref name="rect"/>, worked out again only when the text, rectangle or format changes.</summary>
    private TextFormat FittedFormat(Rect rect)
    {
        var format = Format;
        var shape = format with { Color = Color.white }; // a fading colour changes no size
        if (fitted.Text != text || fitted.Width != rect.width || fitted.Height != rect.height || fitted.Format != shape)
            fitted = (text, rect.width, rect.height, shape, TextLayout.LargestFittingSize(text, rect.width, rect.height, format, resizeTextMinSize));
        return format with { FontSize = fitted.Size };
    }
}
