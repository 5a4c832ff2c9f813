/*
 * Builds both skins in code, with no image files for the panels. Reading Game or Menu for the
 * first time runs Build with that skin's font size; Build draws the panel textures through
 * SkinPictures, turns them into styles with its local Style function, then adjusts each style for
 * its control. Later reads return the same skin object, so a change made to one of its styles
 * shows wherever that skin is used. The close icons are created lazily too, apart from either
 * skin.
 */
namespace Brackwen.Game;

/// <summary>
/// The game's two GUI skins: dark translucent panels framed in blood red with off-white text. The
/// menu skin is the same look at larger sizes. Built once per process on first use.
/// </summary>
public static class GameSkins
{
    public static readonly Color Text = new(0.92f, 0.90f, 0.86f);
    public static readonly Color TextHover = new(1f, 0.82f, 0.78f);
    public static readonly Color TextDim = new(0.62f, 0.60f, 0.58f);
    public static readonly Color Blood = new(0.62f, 0.04f, 0.04f);
    public static readonly Color BloodBright = new(0.85f, 0.08f, 0.06f);
    public static readonly Color Shade = new(0.04f, 0.035f, 0.04f, 0.86f);

    public static readonly Font Regular = new("Noto Sans");
    public static readonly Font Bold = new("Noto Sans Bold");

    /// <summary>
    /// Lazy's default mode lets one thread run the factory while others wait. If Build throws, the
    /// exception is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<GUISkin> game = new(() => Build("Brackwen Game", 16));
    private static readonly Lazy<GUISkin> menu = new(() => Build("Brackwen Menu", 22));
    private static readonly Lazy<Texture2D> closeIcon = new(() => SkinPictures.Cross("close", Text, new Color(0.08f, 0.06f, 0.06f, 0.8f)));
    private static readonly Lazy<Texture2D> closeIconHover = new(() => SkinPictures.Cross("close hover", BloodBright, new Color(0.2f, 0.02f, 0.02f, 0.92f)));

    public static GUISkin Game => game.Value;
    public static GUISkin Menu => menu.Value;
    public static Texture2D CloseIcon => closeIcon.Value;
    public static Texture2D CloseIconHover => closeIconHover.Value;

    /// <summary>
    /// Each call draws its own set of panel textures, so the two skins share only the colours and
    /// fonts above.
    /// </summary>
    private static GUISkin Build(string name, int size)
    {
        var panel = SkinPictures.Panel("panel", Shade, Blood);
        var well = SkinPictures.Panel("well", new Color(0.02f, 0.02f, 0.025f, 0.9f), new Color(0.22f, 0.2f, 0.2f, 0.9f), edgeWidth: 1);
        var wellFocus = SkinPictures.Panel("well focused", new Color(0.03f, 0.02f, 0.02f, 0.95f), BloodBright, edgeWidth: 1);
        var button = SkinPictures.Panel("button", new Color(0.1f, 0.06f, 0.06f, 0.9f), Blood);
        var buttonHover = SkinPictures.Panel("button hover", new Color(0.3f, 0.03f, 0.03f, 0.92f), BloodBright);
        var buttonDown = SkinPictures.Panel("button down", new Color(0.5f, 0.04f, 0.04f, 0.95f), BloodBright);
        var scroll = SkinPictures.Panel("scroll", new Color(0.03f, 0.03f, 0.035f, 0.7f), new Color(0.15f, 0.05f, 0.05f, 0.8f), edgeWidth: 1);
        var thumb = SkinPictures.Panel("thumb", Blood, BloodBright, edgeWidth: 1);
        // Panels are 16 pixels square with a frame of 1 or 2, so a border of 4 keeps the whole
        // frame in the unstretched corners and edges and leaves 8 plain pixels to stretch.
        var nine = new RectOffset(4, 4, 4, 4);
        // Integer division: size 16 gives 5 and size 22 gives 7, so the halved paddings below are
        // 2 and 3.
        int pad = Math.Max(4, size / 3);

        // Missing pictures fall back to another state's, so a style given only a normal one looks
        // the same throughout, and one given null has no background in any state.
        GUIStyle Style(string styleName, Texture2D? normal, Texture2D? hover = null, Texture2D? active = null, Texture2D? focused = null)
        {
            var s = new GUIStyle { name = styleName, font = Regular, fontSize = size, border = nine.Copy(), richText = true };
            s.normal.background = normal;
            s.normal.textColor = Text;
            s.hover.background = hover ?? normal;
            s.hover.textColor = TextHover;
            s.active.background = active ?? hover ?? normal;
            s.active.textColor = Color.white;
            s.focused.background = focused ?? normal;
            s.focused.textColor = Text;
            // The switched-on state takes the active picture and skips hover: a toggle that is on
            // shows the thumb panel.
            s.onNormal.background = active ?? normal;
            s.onNormal.textColor = TextHover;
            return s;
        }

        var skin = new GUISkin { name = name, font = Regular };
        skin.box = Style("box", panel);
        skin.box.alignment = TextAnchor.UpperCenter;
        skin.box.padding = new RectOffset(pad, pad, pad, pad);
        skin.button = Style("button", button, buttonHover, buttonDown);
        skin.button.font = Bold;
        skin.button.alignment = TextAnchor.MiddleCenter;
        skin.button.padding = new RectOffset(pad, pad, pad / 2, pad / 2);
        skin.button.margin = new RectOffset(4, 4, 4, 4);
        skin.label = Style("label", null);
        skin.label.wordWrap = true;
        skin.label.padding = new RectOffset(2, 2, 2, 2);
        skin.textField = Style("textfield", well, well, wellFocus, wellFocus);
        skin.textField.padding = new RectOffset(pad / 2, pad / 2, pad / 2, pad / 2);
        skin.textField.alignment = TextAnchor.MiddleLeft;
        // Starts from the finished text field, so the field's pictures and padding must be set
        // before this line.
        skin.textArea = new GUIStyle(skin.textField) { name = "textarea", wordWrap = true, alignment = TextAnchor.UpperLeft };
        skin.toggle = Style("toggle", well, wellFocus, thumb);
        skin.toggle.padding = new RectOffset(size + pad, 2, 2, 2);
        skin.window = Style("window", panel);
        skin.window.font = Bold;
        skin.window.alignment = TextAnchor.UpperCenter;
        // The top inset leaves a row for the title: 26 at size 16, 36 at size 22.
        skin.window.padding = new RectOffset(pad, pad, size + 2 * pad, pad);
        skin.window.normal.textColor = BloodBright;
        skin.scrollView = Style("scrollview", scroll);
        skin.horizontalScrollbar = Style("horizontalscrollbar", scroll);
        // Bar and slider thicknesses are fixed pixels and do not grow with the menu's font.
        skin.horizontalScrollbar.fixedHeight = 12;
        skin.verticalScrollbar = Style("verticalscrollbar", scroll);
        skin.verticalScrollbar.fixedWidth = 12;
        skin.horizontalSlider = Style("horizontalslider", well);
        skin.horizontalSlider.fixedHeight = 10;
        skin.horizontalSliderThumb = Style("horizontalsliderthumb", thumb, SkinPictures.Panel("thumb hover", BloodBright, Text, edgeWidth: 1));
        skin.horizontalSliderThumb.fixedWidth = 14;
        skin.horizontalSliderThumb.fixedHeight = 14;
        var thumbV = Style("verticalscrollbarthumb", thumb);
        var thumbH = Style("horizontalscrollbarthumb", thumb);
        skin.customStyles.Add(thumbV);
        skin.customStyles.Add(thumbH);
        var dim = Style("dimlabel", null);
        // Only the normal colour is dimmed; the other states keep the colours Style gave them.
        dim.normal.textColor = TextDim;
        skin.customStyles.Add(dim);
        return skin;
    }
}
