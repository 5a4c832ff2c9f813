/*
 * Checks translated texts without looking at a screen: each table has six entries, the fonts can
 * draw them, and they fit where they are shown. Tables come from two sources, string arrays found
 * by reflection on the menu classes and LocalizedText components found in the loaded scenes.
 * Scenes have to be registered, loaded and given a frame before their components can be found. The
 * checks over many texts gather faults in a list, so one run reports them together.
 */
using System.Reflection;
using System.Text;
using Xunit;

namespace Brackwen.Game.Tests.frontend;

/// <summary>The menu's texts in all six languages: drawable by the shipped fonts, and fitting the boxes laid out for them.</summary>
public sealed class MenuLanguagesTests : FrontendFixture
{
    /// <summary>
    /// Picks string arrays by the "_lang" ending of the field name, so a table named otherwise goes
    /// unchecked. Without an instance it asks for static fields alone, since reading an instance
    /// field without a target throws. Fields holding null are skipped.
    /// </summary>
    private static IEnumerable<(string Name, string[] Texts)> Tables(Type type, object? instance)
    {
        var flags = BindingFlags.Public | BindingFlags.NonPublic | (instance == null ? BindingFlags.Static : BindingFlags.Instance | BindingFlags.Static);
        foreach (var f in type.GetFields(flags))
            if (f.FieldType == typeof(string[]) && f.Name.EndsWith("_lang", StringComparison.Ordinal) && f.GetValue(instance) is string[] t)
                yield return ($"{type.Name}.{f.Name}", t);
    }

    [Fact]
    public void Every_table_of_the_menu_screens_has_six_texts_and_every_glyph_in_the_fonts()
    {
        SceneBuildTable.Add(SceneLoading.StartSceneIndex, GameContent.StartSceneName, StartScene.Build);
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, MainMenuScene.Build);
        SceneBuildTable.Add(SceneLoading.CharacterSceneIndex, SceneLoading.CharacterSceneName, CharacterScene.Build);
        var menu = NewMenu();
        // Tables yields lazily, so the list is filled here, while the menu still exists and before
        // the scene loads below.
        var tables = Tables(typeof(ConnectMenu), menu).Concat(Tables(typeof(OptionsWindow), null)).Concat(Tables(typeof(ControlsWindow), null)).ToList();
        foreach (var index in new[] { SceneLoading.StartSceneIndex, SceneLoading.MainMenuIndex, SceneLoading.CharacterSceneIndex })
        {
            SceneManager.LoadScene(index);
            Frames(1);
            // The argument includes inactive objects, since many panels start hidden and their
            // texts must be checked too.
            tables.AddRange(EngineObject.FindObjectsOfType<LocalizedText>(true).Select(l => ($"{l.gameObject.name} in scene {index}", l.texts)));
        }
        // Relies on the loop having loaded the character scene last, because the selector lives
        // there.
        tables.AddRange(Tables(typeof(selector), EngineObject.FindObjectOfType<selector>(true)!));
        // Names_lang is an array of arrays, which the reflection filter does not match, so its
        // rows are added one by one with their index in the name.
        tables.AddRange(Tables(typeof(KeyBindings), null).Concat(KeyBindings.Names_lang.Select((t, i) => ($"KeyBindings.Names_lang[{i}]", t))));

        // Without this floor the test would pass on an empty list if the search stopped finding
        // tables.
        Assert.True(tables.Count > 40, $"only {tables.Count} tables found");
        var faces = FontLibrary.Regular.Faces;
        var faults = new List<string>();
        foreach (var (name, texts) in tables)
        {
            if (texts.Length != 6) faults.Add($"{name}: {texts.Length} texts");
            // Goes by runes and not chars, so a character stored as a surrogate pair is looked up
            // as one code point. Control characters such as line breaks need no glyph, and one
            // face having the glyph is enough.
            foreach (var text in texts)
                foreach (var rune in text.EnumerateRunes())
                    if (!Rune.IsControl(rune) && !faces.Any(f => f.HasGlyph(rune.Value))) faults.Add($"{name}: no glyph for '{rune}' in \"{text}\"");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void The_create_forms_map_preview_sits_inside_its_window_clear_of_the_fields_and_buttons()
    {
        var size = NewMenu().browseWindowSize;
        var window = new Rect(0, 0, size.X, size.Y);
        var r = ConnectMenu.MapPreviewRect;
        Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= window.width && r.yMax <= window.height, $"{r} leaves the {window.width}x{window.height} window");
        // These rectangles are written out by hand, in the window's own coordinates; they must be
        // changed along with the form or the overlap check tests the wrong places.
        Rect[] others = [new(100, 200, 562, 25), new(340, 260, 65, 25), new(15, 360, 75, 25), new(550, 360, 75, 25)]; // name field, player limit, Back, create
        Assert.All(others, o => Assert.False(r.Overlaps(o), $"{r} covers {o}"));
    }

    [Fact]
    public void Browser_headers_short_buttons_and_settings_rows_fit_their_boxes_in_every_language()
    {
        var menu = NewMenu();
        World.Module<GuiSystem>();
        var skin = GameSkins.Game;
        // The padding of 7 on both sides leaves 86 of a header's 100 for the text.
        var headers = new GUIStyle(skin.label) { padding = new RectOffset(7, 7, 7, 7) };
        (string[] Texts, float Width, GUIStyle Style)[] boxes =
        [
            (menu.mode_lang, 100, headers), (menu.players_lang, 100, headers), (menu.map_lang, 100, headers),
            (menu.connect_lang, 75, skin.button), (menu.create_lang, 75, skin.button), (menu.back_lang, 75, skin.button),
            .. KeyBindings.Names_lang.Select(t => (t, 205f, OneLineStyle.Of(skin.label))), // the Controls window's action names
            .. new[] { OptionsWindow.sensitivity_lang, OptionsWindow.masterVolume_lang, OptionsWindow.musicVolume_lang, OptionsWindow.quality_lang,
                OptionsWindow.fullScreen_lang, OptionsWindow.touchControls_lang, OptionsWindow.renderScale_lang }.Select(t => (t, 230f, OneLineStyle.Of(skin.label))),
        ];
        var content = new GUIContent();
        foreach (var (texts, width, style) in boxes)
            for (int language = 0; language < 6; language++)
            {
                content.text = texts[language];
                // Shrinks the font until the text fits. Fitting is therefore not enough: a text
                // that ends at the smallest size has failed as well, which the second assertion
                // catches.
                var fitted = FittedStyle.Within(style, texts[language], width);
                Assert.True(fitted.CalcSize(content).X <= width, $"\"{texts[language]}\" is wider than {width} even at size {fitted.fontSize}");
                Assert.True(fitted.fontSize > FittedStyle.MinFontSize, $"\"{texts[language]}\" shrinks to an unreadable {fitted.fontSize}");
            }
    }

    [Fact]
    public void Every_localized_canvas_text_of_the_front_end_fits_its_rectangle_in_every_language()
    {
        World.Display.Width = 1280;
        World.Display.Height = 720;
        SceneBuildTable.Add(SceneLoading.StartSceneIndex, GameContent.StartSceneName, StartScene.Build);
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, MainMenuScene.Build);
        SceneBuildTable.Add(SceneLoading.CharacterSceneIndex, SceneLoading.CharacterSceneName, CharacterScene.Build);
        var faults = new List<string>();
        foreach (var index in new[] { SceneLoading.StartSceneIndex, SceneLoading.MainMenuIndex, SceneLoading.CharacterSceneIndex })
        {
            SceneManager.LoadScene(index);
            Frames(1);
            foreach (var localized in EngineObject.FindObjectsOfType<LocalizedText>(true))
            {
                var label = localized.GetComponent<Text>()!;
                var box = label.GetComponent<RectTransform>()!.rect;
                // Measures the six texts straight from the component, so the language need not be
                // switched and the scene not redrawn.
                foreach (var text in localized.texts)
                {
                    var format = label.Format;
                    // A label with best fit is measured at the largest size that fits its box, in
                    // a copy of the format; without it the label's own size is used.
                    if (label.resizeTextForBestFit)
                        format = format with { FontSize = TextLayout.LargestFittingSize(text, box.width, box.height, format, label.resizeTextMinSize) };
                    var size = TextLayout.Layout(text, box, format).Size;
                    // Half a pixel is allowed for rounding in the layout.
                    if (size.X > box.width + 0.5f || size.Y > box.height + 0.5f)
                        faults.Add($"{localized.gameObject.name} in scene {index}: \"{text}\" needs {size.X:F0}x{size.Y:F0} in {box.width:F0}x{box.height:F0}");
                }
            }
        }
        Assert.Empty(faults);
    }
}
