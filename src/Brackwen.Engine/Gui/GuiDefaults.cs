/*
 * Builds the default GUISkin in code, from plain one-colour textures and a few shared spacing
 * values. CreateSkin makes the textures first, derives the styles from them through a local
 * helper, adjusts the states that differ, and then assembles the skin. Styles share textures but
 * not their padding, margin or state objects, so one style's spacing or colours can be changed
 * without touching another.
 */
namespace Brackwen.Engine;

/// <summary>The skin the GUI starts every pass with: plain dark panels, light text, pictures made in code.</summary>
internal static class GuiDefaults
{
    public const float ScrollbarThickness = 15f;

    /// <summary>
    /// Nothing is cached here: each call builds new styles, so changes to one returned skin do not
    /// reach the next.
    /// </summary>
    public static GUISkin CreateSkin()
    {
        // Used by both windows and boxes; its alpha of 0.92 lets a little of what lies behind show
        // through.
        var panel = Texture2D.Solid(new Color(0.12f, 0.12f, 0.13f, 0.92f), "gui-panel");
        var control = Texture2D.Solid(new Color(0.22f, 0.22f, 0.24f), "gui-control");
        var hover = Texture2D.Solid(new Color(0.32f, 0.30f, 0.30f), "gui-hover");
        var pressed = Texture2D.Solid(new Color(0.45f, 0.12f, 0.12f), "gui-pressed");
        var field = Texture2D.Solid(new Color(0.06f, 0.06f, 0.07f), "gui-field");
        var track = Texture2D.Solid(new Color(0.08f, 0.08f, 0.09f), "gui-track");
        var thumb = Texture2D.Solid(new Color(0.38f, 0.38f, 0.40f), "gui-thumb");
        var light = new Color(0.86f, 0.86f, 0.86f);
        // The order is left, right, top, bottom, so this padding adds 12 pixels to the width and 6
        // to the height of the content.
        var pad = new RectOffset(6, 6, 3, 3);
        // Neighbouring margins collapse to the larger one, so two controls with this margin stand
        // 4 pixels apart, not 8.
        var gap = new RectOffset(4, 4, 4, 4);

        // Copies the offsets because RectOffset is a mutable class and pad and gap go to several
        // styles. Only the normal state is filled in; the other states keep no background and
        // white text until set below. The name is what GUISkin.FindStyle searches for.
        GUIStyle Style(string name, Texture2D? bg, TextAnchor align, RectOffset padding, RectOffset margin) => new()
        {
            name = name,
            alignment = align,
            padding = padding.Copy(),
            margin = margin.Copy(),
            normal = { background = bg, textColor = light },
        };

        var button = Style("button", control, TextAnchor.MiddleCenter, pad, gap);
        button.hover.background = hover;
        button.hover.textColor = Color.white;
        button.active.background = pressed;
        button.active.textColor = Color.white;
        var toggle = Style("toggle", control, TextAnchor.MiddleLeft, pad, gap);
        // A toggle marks its on state with the same texture a button shows while active.
        toggle.onNormal.background = pressed;
        toggle.onNormal.textColor = Color.white;
        var textField = Style("textfield", field, TextAnchor.MiddleLeft, pad, gap);
        // Focus keeps the same background, so only the text colour changes.
        textField.focused.background = field;
        textField.focused.textColor = Color.white;
        textField.clipping = true;
        var window = Style("window", panel, TextAnchor.UpperCenter, new RectOffset(8, 8, 20, 8), new RectOffset());
        var box = Style("box", panel, TextAnchor.UpperCenter, pad, gap);
        var label = Style("label", null, TextAnchor.UpperLeft, new RectOffset(2, 2, 2, 2), gap);
        // Sends automatic-layout labels through the wrapping path of ContentRect, where the height
        // follows from the final width.
        label.wordWrap = true;

        // The text area is copied from the finished text field, so changes to textField must come
        // before this point to reach both; the initializer then replaces the name and turns on
        // wrapping. The scroll view, bars and thumbs have no padding or margin, so they add no
        // space of their own, while the slider keeps the usual gap to its neighbours.
        return new GUISkin
        {
            name = "default",
            font = FontLibrary.DefaultFont,
            box = box,
            button = button,
            label = label,
            textField = textField,
            textArea = new GUIStyle(textField) { name = "textarea", wordWrap = true },
            toggle = toggle,
            window = window,
            scrollView = Style("scrollview", null, TextAnchor.UpperLeft, new RectOffset(), new RectOffset()),
            horizontalScrollbar = Style("horizontalscrollbar", track, TextAnchor.MiddleLeft, new RectOffset(), new RectOffset()),
            verticalScrollbar = Style("verticalscrollbar", track, TextAnchor.MiddleLeft, new RectOffset(), new RectOffset()),
            horizontalScrollbarThumb = Style("horizontalscrollbarthumb", thumb, TextAnchor.MiddleLeft, new RectOffset(), new RectOffset()),
            verticalScrollbarThumb = Style("verticalscrollbarthumb", thumb, TextAnchor.MiddleLeft, new RectOffset(), new RectOffset()),
            horizontalSlider = Style("horizontalslider", track, TextAnchor.MiddleLeft, new RectOffset(), gap),
            horizontalSliderThumb = Style("horizontalsliderthumb", thumb, TextAnchor.MiddleLeft, new RectOffset(), new RectOffset()),
        };
    }
}
