/*
 * Plays the car escape on a real map, from opening the key's safe through key, fuel and repair to
 * driving off, along with the cases where something is missing or already taken. ObjectiveMatch
 * supplies the running match, the local body and a second player whose received calls show what
 * other clients were told. The steps depend on each other: the safe opens before the key is taken,
 * the key comes before the fuel, and both come before the repair. Progress is kept in static flags
 * on GameSettings, generator and EscapeWaysUI, and the Repair helper plays the repair game by
 * setting the same request flags.
 */
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.objectives;

/// <summary>The car escape of a real map played through: the key from its safe, the fuel, the car's repair, the drive.</summary>
public sealed class CarEscapeTests : IDisposable
{
    private readonly ObjectiveMatch m = new(Ravenmoor.MapName);

    public void Dispose() => m.Dispose();

    /// <summary>
    /// Searches the scene at each access and throws unless exactly one object matches, so tests
    /// keep the result in a local before the pickup changes the object.
    /// </summary>
    private static Pick Key => ObjectiveMatch.All<Pick>().Single(p => !p.IsFuel);
    /// <summary>
    /// Null once the fuel has been taken, because its object is destroyed, whereas the key's object
    /// is only made inactive.
    /// </summary>
    private static Pick? Fuel => ObjectiveMatch.All<Pick>().SingleOrDefault(p => p.IsFuel);
    private static generator Car => ObjectiveMatch.All<generator>().Single(g => g.IsCar);
    private static Safe CarKeySafe => ObjectiveMatch.All<Safe>().Single(s => s.IsCarKey);

    /// <summary>Presses the Use key, as a desktop player at an objective does.</summary>
    private void Use() => m.H.Tap(GameSettings.playerKeys[DesktopControls.Use]);

    /// <summary>Stands beside the car, in its repair zone.</summary>
    private void StandAtCar() => m.Stand(Car.transform.position + Car.transform.right * 1.45f);

    private void OpenCarKeySafe()
    {
        // The true argument makes the search include inactive children.
        m.StandIn(CarKeySafe.GetComponentInChildren<KeyPad>(true)!);
        foreach (char c in Safe.KeyChiffreCar!)
        {
            // Subtracting '0' turns the character into its digit, so '7' (55) minus '0' (48) gives
            // 7.
            CarKeySafe.KeyPad(c - '0');
            // A frame after each digit keeps the presses apart.
            m.H.Frames(1);
        }
        m.H.RunUntil(() => Safe.keyBankOpened, 3, "the car-key safe did not open");
    }

    [Fact]
    public void The_fuel_without_the_key_only_plays_its_sound_and_the_prompt_asks_for_the_key_first()
    {
        var fuel = Fuel!;
        m.StandIn(fuel);
        Assert.True(fuel.inZoneKey);
        Assert.Equal("Please get the key of car first", fuel.Prompt);
        Assert.True(m.H.Draws(fuel.Prompt));
        Use();
        Assert.False(GameSettings.mobilePickedFuel);
        Assert.True(fuel.audios!.isPlaying);
        // A successful pickup removes the fuel within three seconds, once its sound has played, so
        // after this wait its survival means the press was refused.
        m.H.RunSeconds(3);
        Assert.True(fuel);
        Assert.Empty(m.Other.CallsOf(RemoteCalls.hideFuel));
    }

    [Fact]
    public void Key_fuel_repair_and_drive_take_a_survivor_out_by_car_while_every_client_sees_the_pickups_go()
    {
        // The key lies behind this safe, so it has to be open before the key can be reached.
        OpenCarKeySafe();
        var key = Key;
        m.StandIn(key);
        Assert.Equal("Pick The Key and go find Fuel", key.Prompt);
        // The pickup button works by mouse click as well as by the Use key.
        var button = ObjectiveZone.MainButtonRect();
        m.H.ClickAt(new Vector2(button.x + 50, button.y + 50));
        Assert.True(GameSettings.mobilePicked);
        m.H.RunUntil(() => !key.gameObject.activeSelf, 3, "the key did not go once its sound had played");
        m.H.RunUntil(() => m.Other.CallsOf(RemoteCalls.hidekey).Any(), 2);
        Assert.True(EscapeWaysUI.IsCarKeytaken);

        var fuel = Fuel!;
        m.StandIn(fuel);
        Assert.Equal("Pick fuel and go to the car", fuel.Prompt);
        Use();
        Assert.True(GameSettings.mobilePickedFuel);
        // The local still holds a reference; it converts to false once the object has been
        // destroyed.
        m.H.RunUntil(() => !fuel, 3, "the fuel did not go once its sound had played");
        m.H.RunUntil(() => m.Other.CallsOf(RemoteCalls.hideFuel).Any(), 2);
        Assert.True(EscapeWaysUI.IsCarFueltaken);

        var car = Car;
        StandAtCar();
        // Both flags are static and set by standing in the car's zone; the repair game goes by
        // them to know what is being repaired.
        Assert.True(generator.GuInput && generator.IsCarCase);
        var game = Repair.Game;
        // Two games bring the car to 1, where an ordinary generator needs three steps of 0.34.
        Repair.Complete(m.H, games: 2);
        Assert.Equal(1f, RoomProps.Generator[generator.CarNumber].Get());
        m.H.Frames(2);
        Assert.True(GameSettings.mobileCarRepaired);
        Assert.False(game.gameObject.activeSelf); // the drive button instead of the repair game
        // Noted before the drive begins, as the distance covered is measured from here.
        var parked = car.transform.position;
        var body = m.Body;

        Use();
        m.H.RunUntil(() => m.Rc.ourPlayer == null, 2, "the driver did not escape");
        Assert.Equal(EscapeWay.Car, EscapeWaysUI.EscapedBy);
        m.H.RunUntil(() => RoomProps.PlayersSurvivedCount.Get(m.H.RoomProperties) == 1, 1);
        m.H.RunSeconds(4);
        var drive = ObjectiveMatch.One<CarDriveOff>();
        Assert.True(Vector3.Distance(drive.transform.position, parked) > 5f, "the car did not drive away");
        // The player's body is gone by now, so the camera has to follow the car.
        Assert.Same(drive.transform, m.Rc.cameraMouseLook!.target);

        // The survivors' win, the last one out: its picture alone, then one result and one match counted.
        m.H.RunUntil(() => m.Rc.players_survived!.enabled, 10, "the survivors' win did not come");
        Assert.False(m.Rc.screens!.Survived.enabled);
        // Read after the win picture appears but before the match is counted; the 16 seconds that
        // follow would also reveal a second count.
        int played = SettingsStore.GetInt(SettingsKeys.TimePlayed, 0);
        m.H.RunSeconds(16);
        Assert.Equal(played + 1, SettingsStore.GetInt(SettingsKeys.TimePlayed, 0));
    }

    [Fact]
    public void At_the_car_the_prompt_asks_for_what_the_survivor_lacks_and_no_repair_controls_show()
    {
        StandAtCar();
        Assert.True(m.H.Draws("You need To find a key and fuel"));
        // Sets the flag directly in place of a real pickup, so that the fuel alone is missing.
        GameSettings.mobilePicked = true;
        m.H.Frames(2);
        Assert.True(m.H.Draws("You need to find fuel"));
        // Raises both repair requests at once, to show that neither opens the game while the fuel
        // is missing.
        GameSettings.mobileFixing = true;
        GameSettings.mobileUse = true;
        m.H.Frames(2);
        Assert.False(Repair.Game.gameObject.activeSelf);
        Assert.False(GameSettings.mobileCarDrive);
    }

    [Fact]
    public void Two_survivors_taking_the_key_in_one_tick_both_hold_it_and_it_is_gone_for_everyone()
    {
        OpenCarKeySafe();
        var key = Key;
        m.StandIn(key);
        Use();
        // The other player took it at the same moment on its own client.
        m.Other.Call(ObjectiveViews.CarKey, RemoteCalls.hidekey, default);
        // Gives both hidekey calls time to arrive. The one from the other player must not take the
        // key away from the local survivor.
        m.H.RunSeconds(2);
        Assert.True(GameSettings.mobilePicked);
        Assert.False(key.gameObject.activeSelf);
        Assert.True(EscapeWaysUI.IsCarKeytaken);
    }

    [Fact]
    public void A_pickup_call_for_an_object_already_taken_is_dropped_with_its_reason_and_changes_nothing()
    {
        // Takes the fuel away first, together with its view, so the other player's call for it
        // finds nothing to act on.
        RemoteCalls.hideFuel.Send(Net.GetView(ObjectiveViews.Fuel)!);
        m.H.Frames(2);
        Assert.Null(Fuel);
        m.Other.Call(ObjectiveViews.Fuel, RemoteCalls.hideFuel, default);
        m.Other.Call(ObjectiveViews.Money[0], RemoteCalls.destroythisobject, default);
        // The first call removes the money object, so this repeat meets a missing view; the
        // neighbouring money object must stay untouched.
        m.Other.Call(ObjectiveViews.Money[0], RemoteCalls.destroythisobject, default);
        m.H.Frames(5);
        Assert.Contains(m.H.Logs.Lines, l => l.Contains($"missing view {ObjectiveViews.Fuel}"));
        Assert.False(GameSettings.mobilePickedFuel);
        Assert.Null(Net.GetView(ObjectiveViews.Money[0]));
        Assert.NotNull(Net.GetView(ObjectiveViews.Money[1]));
        Assert.DoesNotContain(m.H.Logs.Lines, l => l.Contains("failed"));
    }
}

/// <summary>Plays the repair game through its requests, as a steady hand would: pump below the band, lock in it.</summary>
internal static class Repair
{
    public static GeneratorUi Game => ObjectiveMatch.One<GeneratorUi>();

    /// <summary>
    /// The player must already stand in a repair zone, since the game opens only there and progress
    /// is read under the zone's GeneratorNumber. It plays until the requested number of games is
    /// done, then waits for the room to show more progress than at the start.
    /// </summary>
    public static void Complete(Harness.MatchHarness h, int games)
    {
        // The repair button opens the game; locking then takes it from bar to bar.
        GameSettings.mobileUse = true;
        h.Frames(2);
        var game = Game;
        Assert.True(game.gameObject.activeSelf);
        var start = RoomProps.Generator[generator.GeneratorNumber].Get();
        int done = 0;
        // The limit of 3600 frames keeps a stuck game from looping for ever; the assertion after
        // the loop then reports how many games were finished.
        for (int frame = 0; frame < 60 * 60 && done < games; frame++)
        {
            var bar = game.SwitchBars switch { 0 => game.Bar1!, 1 => game.Bar2!, _ => game.Bar3! };
            // Noted before the frame runs, because a finished game shows only as the bar index
            // going from 2 back to 0.
            bool wasLast = game.SwitchBars == 2;
            // With the green edge at 0.30, a bar at 0.20 is pumped and one at 0.33 is locked,
            // while one at 0.40 gets no request and is left to sink back into the band.
            if (GeneratorUi.InBand(bar.fillAmount, game.GreenAmount)) GameSettings.mobileUse = true;
            else if (bar.fillAmount < game.GreenAmount) GameSettings.mobileFixing = true;
            h.Frames(1);
            if (wasLast && game.SwitchBars == 0) done++;
        }
        Assert.Equal(games, done);
        // Progress is shared through the room, so it is waited for here and not read straight
        // after the last lock.
        h.RunUntil(() => RoomProps.Generator[generator.GeneratorNumber].Get() > start, 2);
        h.Frames(3);
    }
}
