using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.powers;

public sealed class KillerPowerTests : IDisposable
{
    private MatchHarness h = null!;

    public void Dispose() => h?.Dispose();

    /// <summary>A running match of three in which the player named by <paramref name="killerId"/> is the killer.</summary>
    private void MatchWithKiller(string killerId)
    {
        h = new MatchHarness(new MatchOptions { PeersBefore = ["host"] });
        h["host"].WriteMasterSetUp();
        h.SetUpMatch();
        h.AddPeer("amy", "amy");
        h["host"].CallController(RemoteCalls.make_monster, new KillerPick(0, killerId));
        h.RunUntil(() => h.Rc.you_are_monster == killerId, 1);
        h["host"].SetRoomProperties(new PropertyChanges().With(RoomProps.GameStatus, GameStatuses.Running));
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        h.Frames(2); // the body starts
    }

    private KillerPower MyPower() => h.Rc.ourPlayer!.GetComponent<KillerPower>()!;

    private bool IsHide(RoomPlayer? p) => PlayerProps.IsHide.Get(p);

    private float Dissolve(KillerPower p) => p.materials[0].GetFloat(KillerPower.DissolveProperty);

    [Fact]
    public void The_killer_hides_for_15_seconds_on_its_key_and_the_offer_comes_back_at_the_next_minute_even_while_hidden()
    {
        MatchWithKiller("u-me");
        var power = MyPower();
        Assert.True(power.Hide.Ready);
        Assert.True(h.Draws("Hide  [Q]"));

        h.RunSeconds(50);
        h.Tap(KeyCode.Q);
        Assert.True(IsHide(h.Me.LocalPlayer));
        Assert.True(power.Hide.Active);
        Assert.False(power.Hide.Ready);
        h.RunSeconds(4);
        Assert.True(Dissolve(power) > 0.5f, $"dissolve {Dissolve(power)} after 4 s");

        h.RunSeconds(7); // 61 s after the spawn: offered again, though still hidden
        Assert.True(power.showButton_Hide);
        Assert.True(power.CanHide);
        h.RunSeconds(5);
        Assert.False(IsHide(h.Me.LocalPlayer));
        Assert.False(power.Hide.Active);
        h.RunSeconds(20);
        Assert.True(Dissolve(power) < 0.1f, $"dissolve {Dissolve(power)} once visible again");
    }

    [Fact]
    public void A_power_pressed_during_its_cooldown_does_nothing_and_seeing_behind_walls_tints_the_survivors_here_alone()
    {
        MatchWithKiller("u-me");
        var power = MyPower();
        var tint = SeeThroughTint.Material;
        h.Tap(KeyCode.E);
        Assert.True(power.SeeBehindWalls.Active);
        Assert.Equal(SeeThroughTint.On, tint.GetColor(SeeThroughTint.ColourProperty));
        Assert.Equal(255, tint.GetColor(SeeThroughTint.ColourProperty).ToColor32().a);
        h.RunSeconds(15.2);
        Assert.False(power.CanSee);
        Assert.Equal(0, tint.GetColor(SeeThroughTint.ColourProperty).ToColor32().a);

        h.Tap(KeyCode.E);
        h.Tap(KeyCode.Q);
        h.RunSeconds(15.2);
        h.Tap(KeyCode.Q);
        power.Hide.Activate();
        Assert.False(power.CanSee);
        Assert.False(IsHide(h.Me.LocalPlayer));
        Assert.True(h.Draws("again in 30 s")); // 31 seconds after the spawn
        Assert.True(h.Draws("again in 90 s"));

        h.RunSeconds(90);
        Assert.True(power.SeeBehindWalls.Ready);
        Assert.False(power.CanSee);
    }

    [Fact]
    public void Without_the_overlay_flag_no_power_button_shows_and_no_key_works_yet_the_offers_stay()
    {
        MatchWithKiller("u-me");
        var power = MyPower();
        KillerPower.keepdrawingPowerButtons = false;
        h.Frames(1);
        Assert.False(h.Draws("Hide  [Q]"));
        Assert.False(h.Draws("See through walls  [E]"));
        h.Tap(KeyCode.Q);
        Assert.False(IsHide(h.Me.LocalPlayer));
        Assert.True(power.showButton_Hide && power.showButton_BehindWalls);

        KillerPower.keepdrawingPowerButtons = true;
        h.Frames(1);
        Assert.True(h.Draws("Hide  [Q]") && h.Draws("See through walls  [E]"));
        var button = h.Gui.Controls.First(c => c.Kind == "Button" && c.ScreenRect == KillerPower.HideRect(720));
        h.ClickAt(button.ScreenRect.center);
        Assert.True(IsHide(h.Me.LocalPlayer));
    }

    [Fact]
    public void A_survivor_sees_the_killer_fade_out_and_back_and_has_no_buttons()
    {
        MatchWithKiller("u-host");
        h["host"].Spawn(MatchHarness.Character(1), MatchHarness.MonsterPoint(0));
        var killer = h.Rc.otherPlayers.Single(p => p.CompareTag("monster")).GetComponent<KillerPower>()!;
        Assert.False(killer.IsMine);
        Assert.Null(h.Rc.ourPlayer!.GetComponent<KillerPower>());
        Assert.False(h.Draws("Hide  [Q]"));

        h["host"].SetProperty(PlayerProps.IsHide, true);
        h.RunSeconds(5);
        Assert.True(killer.CanHide);
        Assert.True(Dissolve(killer) > 0.5f);
        Assert.True(killer.GetComponent<PlayerNetwork>()!.Hidden); // no name over it, and bots do not see it
        h["host"].SetProperty(PlayerProps.IsHide, false);
        h.RunSeconds(15);
        Assert.False(killer.CanHide);
        Assert.True(Dissolve(killer) < 0.1f);
        // The see-through tint is the killer's own client's: nothing here turns it on.
        Assert.Equal(0, SeeThroughTint.Material.GetColor(SeeThroughTint.ColourProperty).ToColor32().a);
    }

    [Fact]
    public void Hides_that_break_the_powers_timing_or_come_from_another_client_are_not_followed()
    {
        MatchWithKiller("u-host");
        h["host"].Spawn(MatchHarness.Character(1), MatchHarness.MonsterPoint(0));
        var killer = h.Rc.otherPlayers.Single(p => p.CompareTag("monster")).GetComponent<KillerPower>()!;
        var host = h.PlayerOf(h["host"]);

        // Another client may not write the killer's key: the room refuses it.
        h["amy"].SetPropertiesOf(host, new PropertyChanges().With(PlayerProps.IsHide, true));
        h.Frames(5);
        Assert.False(IsHide(host));
        Assert.False(killer.CanHide);

        // A killer client that toggles the key: two hides a minute, the third is dropped.
        for (int i = 0; i < 3; i++)
        {
            h["host"].SetProperty(PlayerProps.IsHide, true);
            h.Frames(3);
            Assert.Equal(i < 2, killer.CanHide);
            h["host"].SetProperty(PlayerProps.IsHide, false);
            h.Frames(3);
        }
        Assert.Contains(h.Logs.Lines, l => l.Contains("hide of") && l.Contains("dropped"));

        // One that never writes the end shows the killer again once the 15 seconds are over.
        h.RunSeconds(60);
        h["host"].SetProperty(PlayerProps.IsHide, true);
        h.RunSeconds(10);
        Assert.True(killer.CanHide);
        h.RunSeconds(8);
        Assert.True(IsHide(host));
        Assert.False(killer.CanHide);
    }

    [Fact]
    public void A_killer_that_lost_its_body_while_hidden_comes_back_visible()
    {
        MatchWithKiller("u-me");
        MyPower().Hide.Activate();
        Assert.True(IsHide(h.Me.LocalPlayer));
        h.Rc.SpawnPlayer(Teams.A);
        h.Frames(2);
        Assert.False(IsHide(h.Me.LocalPlayer));
        Assert.True(MyPower().Hide.Ready);
    }
}

public sealed class HideWatchTests
{
    /// <summary>Frames as "time:value" (T, F, or - while the key is absent); the hidden state after each.</summary>
    [Theory]
    [InlineData("0:T 1:- 2:F 3:-", "T T F F", false)] // a client that joins during a hide follows it; absent keeps the last state
    [InlineData("0:T 17.5:T", "T F", false)] // no end written: over after its 15 seconds here
    [InlineData("0:T 17.5:T", "T T", true)] // the killer's own copy keeps its own timing
    [InlineData("0:T 1:F 16:T 17:F 30:T", "T F T F F", false)] // a third hide within a minute
    [InlineData("0:T 1:F 16:T 17:F 58.5:T", "T F T F T", false)] // the next minute's offer
    [InlineData("0:T 1:F 16:T 17:F 30:T", "T F T F T", true)]
    public void A_copy_follows_hides_that_keep_to_the_powers_timing(string frames, string expected, bool trusted)
    {
        var watch = new HideWatch();
        var seen = frames.Split(' ').Select(f =>
        {
            var (at, v) = (double.Parse(f.Split(':')[0], System.Globalization.CultureInfo.InvariantCulture), f.Split(':')[1]);
            return watch.Update(v == "-" ? null : v == "T", at, trusted, "killer") ? "T" : "F";
        });
        Assert.Equal(expected, string.Join(" ", seen));
    }
}
