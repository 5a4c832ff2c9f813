/*
 * Plays through the front end from the start scene: consent, language and name on a first launch,
 * or straight to the menu when those are stored, then on to the character scene and back. The
 * constructor registers the three scenes, sets the display size and loads the start scene with
 * nothing stored. Tests for a returning player store the answers and load it again. Since scenes
 * replace each other's objects, the tests wait for a state to be reached and look the menu up
 * afresh.
 */
using Xunit;

namespace Brackwen.Game.Tests.frontend;

/// <summary>The front end's own scenes, built as the game builds them, from program start to the menu and the character scene.</summary>
public sealed class SceneFlowTests : FrontendFixture
{
    private readonly GuiSystem gui;

    public SceneFlowTests()
    {
        SceneBuildTable.Add(SceneLoading.StartSceneIndex, GameContent.StartSceneName, StartScene.Build);
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, MainMenuScene.Build);
        SceneBuildTable.Add(SceneLoading.CharacterSceneIndex, SceneLoading.CharacterSceneName, CharacterScene.Build);
        World.Display.Width = 1000;
        World.Display.Height = 562;
        gui = World.Module<GuiSystem>();
        Host.LoadStartScene();
    }

    /// <summary>A start with the consent answered, a language and a name stored: the menu comes up by itself.</summary>
    private void StartAsAReturningPlayer()
    {
        // An answer of 0 counts as answered too; a missing key is what brings up the consent
        // panel. The start scene is then loaded again, because the constructor loaded it before
        // these values were stored.
        SettingsStore.SetInt(SettingsKeys.Accept, 0);
        SettingsStore.SetInt(SettingsKeys.SelectedLanguage, 1);
        SettingsStore.SetString(SettingsKeys.PlayerName, "Kit ( Android )");
        Host.LoadStartScene();
        RunUntil(() => Menu != null && !ConnectMenu.SelectMode);
    }

    /// <summary>
    /// Searches at each use, because a scene load destroys the old menu and a kept reference would
    /// go stale. Gives null while no menu exists, which the waits rely on.
    /// </summary>
    private static ConnectMenu? Menu => GameObject.FindWithTag(ConnectMenu.MenuTag)?.GetComponent<ConnectMenu>();

    [Fact]
    public void First_launch_goes_consent_then_language_then_name_window()
    {
        Frames(5);
        Assert.Null(Menu); // the consent panel waits
        var loader = EngineObject.FindObjectOfType<load>(true)!;
        Assert.True(loader.gdpr!.activeSelf);

        loader.GDPR_Accepted();
        // The default of -1 tells a missing key from a stored answer.
        Assert.Equal(1, SettingsStore.GetInt(SettingsKeys.Accept, -1));
        RunUntil(() => Menu != null);
        Frames(2);
        // The menu is already there while the start scene is still the active one; what has gone
        // is the consent loader.
        Assert.Equal(SceneLoading.StartSceneIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.True(loader == null);
        var menu = Menu!;
        Assert.True(menu.LangueBlock!.activeSelf);
        Assert.Empty(gui.Controls);

        RunUntil(() => !EngineObject.FindObjectOfType<connecting>(true)!.gameObject.activeSelf);
        var music = GameObject.FindWithTag("Music")!.GetComponent<AudioSource>()!;
        Frames(3);
        Assert.False(music.isPlaying); // nothing plays before a language is chosen
        menu.change_lang(0); // back from English to Chinese
        Assert.True(menu.buttonSource!.isPlaying, "the arrow made no click");
        Frames(1);
        Assert.Equal("Chinese", menu.text_lang!.text);
        menu.AcceptLangue();
        // Checked without a frame in between, so the music must start within AcceptLangue itself.
        Assert.True(music.isPlaying, "the menu music did not start");
        Assert.Contains(music.clip, GameSounds.Get(GameSounds.Soundtrack));
        Frames(2);
        Assert.Equal("谋杀", menu.murdertxt!.text);
        Assert.Equal("在线玩家", menu.mainmenu!.transform.Find("online")!.GetComponent<Text>()!.text); // the scene's own texts follow too
        Assert.NotNull(gui.FindControl("保存", "Button")); // the name window's save, in Chinese
        Assert.Equal("1", menu.PlayerOnline!.text);
    }

    [Fact]
    public void On_first_launch_the_language_panel_takes_pointer_presses_once_players_are_online()
    {
        Frames(5);
        EngineObject.FindObjectOfType<load>(true)!.GDPR_Accepted();
        RunUntil(() => Menu != null);
        RunUntil(() => !EngineObject.FindObjectOfType<connecting>(true)!.gameObject.activeSelf);
        Frames(3);
        var menu = Menu!;
        Assert.True(menu.LangueBlock!.activeSelf);
        Assert.False(menu.BrowsewinProtector!.activeSelf); // nothing may cover the panel that has the player's attention

        // The press goes to a screen position instead of calling the handler, so a panel lying
        // over the arrow would catch it and the language would stay English.
        PressAt(menu.LangueBlock.transform.Find("back")!.GetComponent<RectTransform>()!.screenRect.center);
        Frames(1);
        Assert.Equal("Chinese", menu.text_lang!.text);
    }

    [Fact]
    public void An_answered_consent_loads_the_menu_by_itself_and_the_character_scene_returns_to_it()
    {
        StartAsAReturningPlayer();
        Assert.NotNull(gui.FindControl("Quick Game", "Button"));
        RunUntil(() => RandomAudio.MusicMenu is { isPlaying: true }); // the language is known: the music plays by itself

        Menu!.OpenCharacterModes();
        Menu.victims();
        RunUntil(() => SceneManager.GetActiveScene().buildIndex == SceneLoading.CharacterSceneIndex);
        Frames(2);
        // The character scene has taken the menu's place, so the lookup must come back empty
        // before the shop is used.
        Assert.Null(Menu);
        var shop = EngineObject.FindObjectOfType<selector>()!;
        Frames(1);
        shop.next();
        Assert.True(shop.buttonSource!.isPlaying, "the arrow made no click");
        shop.next();
        Frames(1);
        // Two steps from the first survivor reach index 2, whose price in the roster is the 350
        // shown here.
        Assert.Equal(Characters.Survivors[2].Name, shop.Level!.text);
        Assert.Equal("Cost 350$", shop.moneycost!.text);

        shop.done();
        RunUntil(() => Menu != null && SceneManager.GetActiveScene().buildIndex == SceneLoading.MainMenuIndex);
        // The stored number is not the place in the survivor list: index 2 is saved as 4.
        Assert.Equal(4, SettingsStore.GetInt(SettingsKeys.SelectedPlayer, -1));
    }

    [Fact]
    public void The_create_form_shows_the_preview_painted_for_the_chosen_map()
    {
        StartAsAReturningPlayer();
        var menu = Menu!;
        var previews = menu.availableMaps.Select(m => m.mapPreview).ToList();
        Assert.All(previews, Assert.NotNull);
        // Equal counts mean that no two maps share a picture, without which the draw check below
        // could pass with the wrong map's preview.
        Assert.Equal(previews.Count, previews.Distinct().Count());
        Assert.NotNull(menu.defaultMapPreview);

        menu.OpenRoomBrowser();
        menu.createRoom = true;
        foreach (var map in menu.availableMaps)
        {
            Frames(1);
            // The draw list holds the last frame, so a frame must run after each step before the
            // preview of selectedMap can be found in it.
            Assert.Contains(gui.DrawList.Commands, c => c.Texture == menu.availableMaps[menu.selectedMap].mapPreview);
            menu.StepMap(1);
        }
    }

    [Fact]
    public void The_roster_has_every_price_of_the_shop()
    {
        // Pins the prices of the first four survivors and first nine killers in order; entries
        // added after them do not break the test.
        Assert.Equal([0, 166, 350, 288], Characters.Survivors.Take(4).Select(c => c.Price));
        Assert.Equal([0, 233, 300, 399, 455, 510, 599, 620, 800], Characters.Killers.Take(9).Select(c => c.Price));
        Assert.All(Characters.All, c => Assert.True(c.Name.Length > 0 && c.Story.Length > 80));
    }
}
