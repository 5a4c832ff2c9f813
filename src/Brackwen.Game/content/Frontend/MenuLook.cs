/*
 * Derives a GUI skin from a base skin by recolouring some of its styles with flat textures. Box,
 * button, label, text field and window start as copies, so their new colours are set on the copy.
 * The remaining styles are the base skin's own objects, so changing one through the new skin
 * changes the base as well.
 */
namespace Brackwen.Game;

/// <summary>The front end's two skins for the immediate GUI: near-black plates, bone-white text, red when hot.</summary>
internal static class MenuLook
{
    /// <summary>
    /// Nothing is kept between calls: each makes six new textures, named after the skin, such as
    /// "name-plate".
    /// </summary>
    public static GUISkin Skin(string name, GUISkin baseSkin)
    {
        var plate = Texture2D.Solid(new Color(0.09f, 0.05f, 0.06f, 0.96f), name + "-plate");
        var window = Texture2D.Solid(new Color(0.05f, 0.03f, 0.035f, 0.97f), name + "-window");
        var hover = Texture2D.Solid(new Color(0.30f, 0.04f, 0.06f, 1f), name + "-hover");
        var pressed = Texture2D.Solid(new Color(0.50f, 0.05f, 0.07f, 1f), name + "-pressed");
        // Serves the text field both at rest and in focus, so only the whiter text marks the
        // focused one.
        var field = Texture2D.Solid(new Color(0.02f, 0.01f, 0.015f, 1f), name + "-field");
        // Becomes the background of the box style; being slightly transparent, it lets the window
        // behind show through.
        var row = Texture2D.Solid(new Color(0.16f, 0.10f, 0.11f, 0.9f), name + "-row");
        var skin = new GUISkin
        {
            name = name,
            font = baseSkin.font,
            box = new GUIStyle(baseSkin.box) { normal = { background = row, textColor = Ui.Bone } },
            button = new GUIStyle(baseSkin.button)
            {
                fontSize = 18,
                normal = { background = plate, textColor = Ui.Bone },
                hover = { background = hover, textColor = Color.white },
                active = { background = pressed, textColor = Color.white },
            },
            label = new GUIStyle(baseSkin.label) { fontSize = 15, normal = { textColor = Ui.Bone } },
            textField = new GUIStyle(baseSkin.textField) { fontSize = 15, normal = { background = field, textColor = Ui.Bone }, focused = { background = field, textColor = Color.white } },
            textArea = baseSkin.textArea,
            toggle = baseSkin.toggle,
            window = new GUIStyle(baseSkin.window) { normal = { background = window, textColor = Ui.Bone } },
            scrollView = baseSkin.scrollView,
            horizontalScrollbar = baseSkin.horizontalScrollbar,
            verticalScrollbar = baseSkin.verticalScrollbar,
            horizontalScrollbarThumb = baseSkin.horizontalScrollbarThumb,
            verticalScrollbarThumb = baseSkin.verticalScrollbarThumb,
            horizontalSlider = baseSkin.horizontalSlider,
            horizontalSliderThumb = baseSkin.horizontalSliderThumb,
        };
        return skin;
    }
}
