/*
 * Covers the random placement from the draw to what each client ends up with. The master draws
 * spots and digits and sends four calls, for the main code, the car code, the fuel and the money;
 * receivers place the objects and set the static codes in Safe. The tests check the draws alone,
 * repeated rounds, late joiners, refused values, maps short of spots and a client that is not the
 * master. Raising MatchStartAgainSpawn and running frames is how a test asks for a new round's
 * placement.
 */
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.objectives;

/// <summary>The placement of the codes' signs, the fuel can and the money, drawn by the master and stored for the room.</summary>
public sealed class PlacementTests : IDisposable
{
    private ObjectiveMatch? m;

    public void Dispose() => m?.Dispose();

    private static Generate Placement => ObjectiveMatch.One<Generate>();

    /// <summary>
    /// With 2 spots and 3 draws, two different spots are drawn, the third entry is -1, and the code
    /// gets two digits. With 0 spots all entries are -1 and the code has no length.
    /// </summary>
    [Theory]
    [InlineData(10, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 3)] // fewer spots than draws: what fits is drawn, the rest is none
    [InlineData(1, 2)]
    [InlineData(0, 3)] // a map without "CoinsSpots"
    [InlineData(1, 1)]
    public void Distinct_draws_end_never_repeat_and_fill_what_the_group_lacks_with_none(int spots, int count)
    {
        for (int seed = 0; seed < 200; seed++)
        {
            // Fixed seeds make a failing draw repeatable, and 200 of them give a repeated spot or
            // digit many chances to show.
            Rng.InitState(seed);
            var drawn = Draws.Distinct(spots, count);
            var placed = drawn.Where(d => d >= 0).ToArray();
            Assert.Equal(Math.Min(spots, count), placed.Length);
            Assert.Equal(placed.Length, placed.Distinct().Count());
            Assert.All(placed, d => Assert.InRange(d, 0, spots - 1));
            Assert.All(drawn.Skip(placed.Length), d => Assert.Equal(-1, d)); // the placed ones come first
            var digits = Draws.Digits(drawn);
            // Digits must differ among themselves just as spots do, and an entry without a spot
            // gets no digit, so the code is as long as the number of signs.
            Assert.Equal(placed.Length, digits.Distinct().Count(d => d >= 0));
            Assert.Equal(placed.Length, Draws.Code(digits).Length);
        }
    }

    /// <summary>Each placed object stands on a spot of its group, no two on one spot.</summary>
    private static void AssertOnSpots(IEnumerable<GameObject?> placed, List<Transform> spots)
    {
        // Each object is matched to the index of the spot within 0.01 of it, or -1 when there is
        // none; comparing indices then shows two objects sharing a spot.
        var at = placed.Select(p => spots.FindIndex(s => Vector3.Distance(s.position, p!.transform.position) < 0.01f)).ToList();
        Assert.All(at, i => Assert.True(i >= 0, "an object off its group's spots"));
        Assert.Equal(at.Count, at.Distinct().Count());
    }

    [Fact]
    public void Every_placement_spells_both_codes_with_signs_on_spots_of_their_own_and_removes_the_last_ones()
    {
        m = new ObjectiveMatch(Ravenmoor.MapName, start: false);
        for (int round = 0; round < 6; round++)
        {
            // The fields are read afresh each round, since the new placement puts other objects in
            // them.
            var g = Placement;
            var main = new[] { g.keypadnumber1, g.keypadnumber2, g.keypadnumber3 };
            var car = new[] { g.keypadCarnumber1, g.keypadCarnumber2 };
            var money = new[] { g.Money1, g.Money2, g.Money3 };
            // Each sign is named by its digit, so the names joined in field order must spell the
            // code: signs 2, 5 and 1 give "251".
            Assert.Equal(string.Concat(main.Select(s => s!.name)), Safe.KeyChiffre);
            Assert.Equal(string.Concat(car.Select(s => s!.name)), Safe.KeyChiffreCar);
            Assert.Equal(3, Safe.KeyChiffre!.Distinct().Count());
            Assert.Equal(2, Safe.KeyChiffreCar!.Distinct().Count());
            AssertOnSpots(main, g.Childs);
            AssertOnSpots(car, g.ChildsCar);
            AssertOnSpots([g.FuelObj], g.ChildsFuel);
            AssertOnSpots(money, g.ChildsMoney);
            // Only this placement's objects are in the scene; the pickups answer to their fixed identifiers.
            Assert.Equal(5, SceneManager.GetActiveScene().GetRootGameObjects().Count(o => o && o.name.Length == 1 && char.IsAsciiDigit(o.name[0])));
            Assert.Same(g.FuelObj, Net.GetView(ObjectiveViews.Fuel)!.gameObject);
            Assert.Equal(ObjectiveViews.Money, money.Select(p => p!.GetComponent<Coin_add>()!.id));

            // The placement component sees the raised flag, draws again and lowers it itself,
            // which the next lines rely on for a clean round.
            RoomController.MatchStartAgainSpawn = true;
            m.H.Frames(2);
            Assert.False(RoomController.MatchStartAgainSpawn);
        }
    }

    [Fact]
    public void A_client_that_joins_after_two_round_ends_and_a_pickup_receives_the_latest_placement_and_that_pickup_only()
    {
        m = new ObjectiveMatch(Ravenmoor.MapName, start: false);
        for (int i = 0; i < 2; i++)
        {
            RoomController.MatchStartAgainSpawn = true;
            m.H.Frames(2);
        }
        // The pickup is sent after the second redraw, so it belongs to the latest placement and a
        // late joiner must still be told of it.
        RemoteCalls.hideFuel.Send(Net.GetView(ObjectiveViews.Fuel)!);
        m.H.Frames(2);
        var late = m.H.AddPeer("late");
        m.H.Frames(5);

        var placements = late.Calls.Where(c => c.ViewId == ObjectiveViews.Placement).Select(c => c.Method).ToList();
        // Three placements were made by now, yet one set of four calls arrives, in this order;
        // older sets must not be replayed to a joiner.
        Assert.Equal([nameof(Generate.SpawnRendomly), nameof(Generate.SpawnRendomlyCar), nameof(Generate.SpawnRendomlyFuel), nameof(Generate.SpawnRendomlyMoney)], placements);
        Assert.True(RemoteCalls.SpawnRendomly.TryRead(late.CallsOf(RemoteCalls.SpawnRendomly).Single().Args, out var code, out _));
        Assert.Equal(Safe.KeyChiffre, Draws.Code(code.Digits));
        Assert.Single(late.CallsOf(RemoteCalls.hideFuel));
    }

    [Fact]
    public void A_late_joiner_after_the_master_left_takes_its_stored_placement_sees_the_taken_fuel_gone_and_drops_a_placement_from_another_player()
    {
        m = null;
        var h = new ObjectiveMatchLate();
        // Dispose works on m, so the match has to be handed over here to be released after the
        // test.
        m = h.Match;
        var g = Placement;
        // The first three values sent are spots and the last three digits, so (0, 1, 2, 2, 5, 1)
        // gives "251"; the car's (0, 1, 7, 3) gives "73".
        Assert.Equal("251", Safe.KeyChiffre);
        Assert.Equal("73", Safe.KeyChiffreCar);
        // Assert.Null looks at the reference, and a destroyed engine object is still a reference,
        // so its truth test turns it into a plain null first.
        Assert.Null(g.FuelObj ? g.FuelObj : null); // taken before this client came
        Assert.True(EscapeWaysUI.IsCarFueltaken);
        Assert.Equal(3, new[] { g.Money1, g.Money2, g.Money3 }.Count(x => x));

        // The second player is the master now; a player that is not cannot place anything.
        Assert.True(m.H["second"].Client.IsMasterClient);
        var notMaster = m.H.AddPeer("third");
        // Had this call been accepted the code would read "987", so an unchanged "251" shows that
        // it was dropped.
        notMaster.Call(ObjectiveViews.Placement, RemoteCalls.SpawnRendomly, new CodePlacement(0, 1, 2, 9, 8, 7));
        m.H.Frames(5);
        Assert.Equal("251", Safe.KeyChiffre);
        Assert.Contains(m.H.Logs.Lines, l => l.Contains("'SpawnRendomly'") && l.Contains("dropped"));
    }

    [Fact]
    public void A_placement_whose_values_do_not_hold_together_is_refused_before_it_places_anything()
    {
        m = new ObjectiveMatch(Ravenmoor.MapName, start: false);
        string before = Safe.KeyChiffre!;
        var bad = new[]
        {
            RemoteCalls.SpawnRendomly.ToWire(new CodePlacement(0, 0, 1, 1, 2, 3)), // a spot twice
            RemoteCalls.SpawnRendomly.ToWire(new CodePlacement(0, 1, 2, 4, 4, 5)), // a digit twice
            RemoteCalls.SpawnRendomly.ToWire(new CodePlacement(0, 1, 2, 1, 2, 10)), // not a digit
            RemoteCalls.SpawnRendomly.ToWire(new CodePlacement(0, 1, -1, 1, 2, 3)), // a digit without its spot
            RemoteCalls.SpawnRendomly.ToWire(new CodePlacement(-5, 1, 2, 1, 2, 3)),
        };
        // The values are refused while being read from the wire, before a handler could place a
        // part of them.
        foreach (var wire in bad) Assert.False(RemoteCalls.SpawnRendomly.TryRead(wire, out _, out _));
        // Spots the scene lacks place nothing there, and the code is still the digits sent.
        RemoteCalls.SpawnRendomly.Send(Placement.GetComponent<NetworkView>()!, new CodePlacement(0, 1, 500, 1, 2, 3));
        Assert.Equal("123", Safe.KeyChiffre);
        Assert.Null(Placement.keypadnumber3);
        Assert.NotEqual(before, Safe.KeyChiffre);
    }

    [Fact]
    public void A_map_with_fewer_spots_than_draws_places_what_fits_and_its_codes_are_as_long_as_their_signs()
    {
        m = new ObjectiveMatch(Ravenmoor.MapName, start: false);
        var refs = GameObject.Find(MatchSceneSetup.ReferencePoints)!.transform;
        foreach (var (group, keep) in new[] { (ReferencePoints.KeyPadSpawn, 1), (ReferencePoints.KeyPadCarSpawn, 1), (ReferencePoints.FuelPlaces, 2), (ReferencePoints.CoinsSpots, 0) })
        {
            // The children are copied to an array first, because destroying them changes the
            // collection being walked.
            var spots = refs.Find(group)!;
            foreach (var extra in spots.Children.Skip(keep).ToArray()) EngineObject.DestroyImmediate(extra.gameObject);
        }
        var g = Placement;
        // Placement already holds its own lists of spots from the setup, so these are cut to match
        // the scene: one spot for each code, two for the fuel and none for the money.
        g.Childs.RemoveRange(1, g.Childs.Count - 1);
        g.ChildsCar.RemoveRange(1, g.ChildsCar.Count - 1);
        g.ChildsFuel.RemoveRange(2, g.ChildsFuel.Count - 2);
        g.ChildsMoney.Clear();

        RoomController.MatchStartAgainSpawn = true;
        m.H.Frames(2);
        Assert.Equal(1, Safe.KeyChiffre!.Length);
        Assert.Equal(1, Safe.KeyChiffreCar!.Length);
        Assert.NotNull(g.keypadnumber1);
        Assert.Null(g.keypadnumber2);
        Assert.NotNull(g.FuelObj);
        Assert.False(g.Money1 || g.Money2 || g.Money3);
    }

    [Fact]
    public void A_client_that_is_not_the_master_never_draws_and_lowers_the_round_end_flag_all_the_same()
    {
        m = new ObjectiveMatch(Ravenmoor.MapName, start: false, peersBefore: ["host"]);
        Assert.False(m.H.Me.IsMasterClient);
        // The host is a scripted peer that sent no placement, so the code stays null unless this
        // client wrongly drew one.
        Assert.Null(Safe.KeyChiffre);
        RoomController.MatchStartAgainSpawn = true;
        m.H.Frames(3);
        Assert.False(RoomController.MatchStartAgainSpawn);
        Assert.Null(Safe.KeyChiffre);
        Assert.DoesNotContain(m.H["host"].Calls, c => c.ViewId == ObjectiveViews.Placement);
    }
}

/// <summary>
/// A room whose first master placed the round and left, after another player took the fuel; then this
/// client joins it late and sets up the map.
/// </summary>
internal sealed class ObjectiveMatchLate
{
    public ObjectiveMatchLate()
    {
        // The callback runs before this client joins, so whatever it learns of the round comes
        // from what the room kept.
        Match = new ObjectiveMatch(Ravenmoor.MapName, start: false, peersBefore: ["first", "second"], beforeJoin: h =>
        {
            var first = h["first"];
            first.Call(ObjectiveViews.Placement, RemoteCalls.SpawnRendomly, new CodePlacement(0, 1, 2, 2, 5, 1));
            first.Call(ObjectiveViews.Placement, RemoteCalls.SpawnRendomlyCar, new CarCodePlacement(0, 1, 7, 3));
            first.Call(ObjectiveViews.Placement, RemoteCalls.SpawnRendomlyFuel, new FuelPlacement(0));
            first.Call(ObjectiveViews.Placement, RemoteCalls.SpawnRendomlyMoney, new MoneyPlacement(0, 1, 2));
            h["second"].Call(ObjectiveViews.Fuel, RemoteCalls.hideFuel, default);
            // The calls get frames to go out before their sender leaves; after that, "second" is
            // the player left to be master.
            h.Frames(3);
            h.RemovePeer("first");
        });
    }

    public ObjectiveMatch Match { get; }
}
