using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.frontend;

/// <summary>
/// The game's own scenes from the menu into a match and back, again and again, as a player clicks
/// through them: "Play with bots", "Add bot", a death, the result panel's Escape, the menu.
/// </summary>
public sealed class MatchLoopTests : FrontendFixture
{
    private readonly GuiSystem gui;
    private readonly InProcessBots bots;

    public MatchLoopTests()
    {
        SceneBuildTable.Clear();
        SceneBuildTable.Add(SceneLoading.StartSceneIndex, GameContent.StartSceneName, StartScene.Build);
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, MainMenuScene.Build);
        GameContent.RegisterMatchContent();
        World.Display.Width = 1280;
        World.Display.Height = 720;
        gui = World.Module<GuiSystem>();
        bots = new InProcessBots(Service);
        RoomBots.Use(bots, World);
        SettingsStore.SetInt(SettingsKeys.Accept, 1);
        SettingsStore.SetInt(SettingsKeys.SelectedLanguage, 1);
        SettingsStore.SetString(SettingsKeys.PlayerName, "Kit ( PC )");
    }

    public override void Dispose()
    {
        RoomBots.Use(null, World);
        base.Dispose();
    }

    private static ConnectMenu? Menu => GameObject.FindWithTag(ConnectMenu.MenuTag)?.GetComponent<ConnectMenu>();
    private static RoomController? Rc => GameSettings.rc is { } rc && rc ? rc : null;

    private void ClickMenuButton(string text) =>
        ClickAt(gui.FindControl(text, "Button")?.ScreenRect.center ?? throw new Xunit.Sdk.XunitException($"no button \"{text}\" in the menu"));

    private void ClickCanvasButton(string name) =>
        PressAt(EngineObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name).GetComponent<RectTransform>()!.screenRect.center);

    /// <summary>What a match could leave behind, read in the menu.</summary>
    private sealed record Leftovers(int Objects, (int Routines, int DelayedCalls) Scheduled, int Voices, int NetworkObjects, int Menus, int Controllers,
        bool Moving, int BotsRunning, CursorLockMode Cursor);

    private Leftovers InTheMenu() => new(
        EngineObject.FindObjectsOfType<Transform>(true).Count,
        World.ScheduledWork,
        World.Module<AudioSystem>().PlayingVoiceCount,
        Me.Objects.Count,
        EngineObject.FindObjectsOfType<ConnectMenu>(true).Count,
        EngineObject.FindObjectsOfType<RoomController>(true).Count,
        GameSettings.moveDirection != Vector2.Zero || GameSettings.mobileFiring,
        bots.All.Count(b => b.Running),
        Cursor.lockState);

    private void PlayOneMatchWithBots()
    {
        ClickMenuButton("Play with bots");
        RunUntil(() => Rc is { doneSetup: true } && Rc.teamAPlayers.Count == RoomBots.SoloBots + 1, 1200);
        Assert.StartsWith(ConnectMenu.SoloRoomPrefix, Me.Room!.Name);
        Assert.Equal(RoomBots.SoloRoomSize, Me.Room.MaxPlayers);
        Assert.Equal(GameStatuses.Waiting, Rc!.currentGameStatus);
        // The last match's round end and kills are not this one's.
        Assert.False(RoomController.MatchStartAgain || RoomController.MatchStartAgainSpawn);
        Assert.Equal(0, EscapeWaysUI.KillerKills);
        Frames(2);
        Assert.Equal(CursorLockMode.None, Cursor.lockState); // the lobby is worked with the pointer

        ClickCanvasButton("AddBot"); // the last seat: a full room starts at once
        RunUntil(() => Rc!.currentGameStatus == GameStatuses.Running, 300);
        RunUntil(() => Rc!.ourPlayer != null, 600);
        Frames(1);
        Assert.True(Rc!.sp!.TutorialOpen); // each match opens with the tutorial and its keys
        Assert.Contains(gui.DrawList.Commands, c => c.Kind == Draw2DKind.Text && c.Text == "W A S D");

        // Every other survivor has fallen; this player walks into a death zone.
        foreach (var p in Me.Room!.Players.Where(p => !p.IsLocal && p.UserId != Rc!.you_are_monster))
            Net.SetPlayerProperties(p, new PropertyChanges().With(PlayerProps.PlayerHP, 0).With(PlayerProps.AmAlive, 1).With(PlayerProps.Deaths, 1).Values);
        RunUntil(() => PlayerProps.AmAlive.Get(Me.LocalPlayer) == 1, 120);
        new GameObject("DeathZone").AddComponent<DieArea>().Enter(Rc!.ourPlayer!.gameObject);

        RunUntil(() => Rc!.MatchEnd is { activeInHierarchy: true }, 1500);
        Frames(2);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Tap(KeyCode.Escape);
        RunUntil(() => Menu != null && !ConnectMenu.SelectMode && !Me.InRoom, 600);
        Frames(3);
    }

    [Fact]
    public void Three_matches_in_one_process_leave_nothing_behind_and_count_once_each()
    {
        Host.LoadStartScene();
        RunUntil(() => Menu != null && !ConnectMenu.SelectMode && Me.IsConnected);
        Frames(3);

        PlayOneMatchWithBots();
        var afterFirst = InTheMenu();
        Assert.Equal(1, afterFirst.Menus);
        Assert.Equal(0, afterFirst.Controllers);
        Assert.Equal(0, afterFirst.NetworkObjects);
        Assert.Equal(0, afterFirst.BotsRunning);
        Assert.Equal(1, SettingsStore.GetInt(SettingsKeys.TimePlayed, 0));
        int levelAfterFirst = SettingsStore.GetInt(SettingsKeys.Level, 0);

        PlayOneMatchWithBots();
        PlayOneMatchWithBots();

        Assert.Equal(afterFirst, InTheMenu());
        Assert.Equal(3, SettingsStore.GetInt(SettingsKeys.TimePlayed, 0));
        Assert.InRange(SettingsStore.GetInt(SettingsKeys.Level, 0) - levelAfterFirst, 0, 2); // one win at most a match
        // Each match had its own room, with its three bots and the one added; none of them was refused.
        Assert.Equal(3, bots.All.Select(b => b.Room).Distinct().Count());
        Assert.All(bots.All.GroupBy(b => b.Room), g => Assert.Equal(RoomBots.SoloBots + 1, g.Count()));
        Assert.All(bots.All, b => Assert.Null(b.Refusal));
    }
}
