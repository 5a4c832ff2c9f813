using Xunit;

namespace Brackwen.Game.Tests.bots;

/// <summary>A survivor bot at the objectives on a small scene: what it reads, what it types, where it goes.</summary>
public sealed class BotObjectivesTests : IDisposable
{
    private readonly BotScene scene = new();

    public void Dispose()
    {
        Safe.KeyChiffre = null;
        GameSettings.mobileKeypadDigit = -1;
        GameSettings.mobileUse = GameSettings.mobileFixing = false;
        scene.Dispose();
    }

    private static BotStation Station(BotStationKind kind, Vector3 at, int number = -1, bool here = false, EscapeWay way = EscapeWay.Gate) =>
        new() { kind = kind, position = at, number = number, here = here, way = way };

    private static BotSign Sign(int digit, Vector3 at, bool car = false) => new() { digit = digit, position = at, car = car };

    /// <summary>A survivor standing at work at a generator just ahead, so that it stays and faces north.</summary>
    private BotView AtWork()
    {
        var bot = scene.Body(Vector3.Zero);
        bot.objectives.stations.Add(Station(BotStationKind.Generator, new Vector3(0, 0, 2), number: 1, here: true));
        bot.objectives.phoneNeeds.Add(1);
        return bot;
    }

    [Fact]
    public void A_survivor_knows_the_digits_of_the_signs_it_has_seen_within_range_and_no_others()
    {
        var bot = AtWork();
        BotScene.Box("wall", new Vector3(4, 1.5f, 6), new Vector3(3, 3, 0.4f));
        var o = bot.objectives;
        o.signs.Add(Sign(3, new Vector3(-2, 1, 10)));                                 // in plain view
        o.signs.Add(Sign(5, new Vector3(4, 1, 9)));                                   // behind the wall
        o.signs.Add(Sign(7, new Vector3(0, 1, BotBrain.SignReadRange + 6f)));         // in view, too far to read
        o.signs.Add(Sign(8, new Vector3(0, 1, -8)));                                  // behind its back
        o.signs.Add(Sign(2, new Vector3(2, 1, 6), car: true));                        // a car-code sign in view

        scene.Run(1.5);

        Assert.Equal([3], scene.Brain.MainDigits);
        Assert.Equal([2], scene.Brain.CarDigits);

        // Once the hidden sign stands where the bot looks, it is read too.
        o.signs[1] = Sign(5, new Vector3(-1, 1, 7));
        scene.Run(0.5);
        Assert.Equal([3, 5], scene.Brain.MainDigits);
    }

    [Fact]
    public void At_the_keypad_it_types_the_orders_of_the_digits_it_read_through_the_keypad_requests_until_the_code_shows()
    {
        // The code's order differs from the order the bot tries first (smallest digits first).
        Safe.KeyChiffre = "431";
        var safeObject = new GameObject("safe");
        var safe = safeObject.AddComponent<Safe>();
        var zone = new GameObject("keypad zone");
        var pad = zone.AddComponent<KeyPad>();
        pad.safe = safe;
        pad.inZoneKeyPad = true;
        pad.other = BotScene.Box("player stand-in", new Vector3(0, -5, 0), Vector3.One);

        var bot = scene.Body(Vector3.Zero);
        var o = bot.objectives;
        o.stations.Add(Station(BotStationKind.MainSafe, new Vector3(0, 0, 1.5f), here: true));
        foreach (var (d, x) in new[] { (1, -1.5f), (3, 0f), (4, 1.5f) }) o.signs.Add(Sign(d, new Vector3(x, 1.2f, 5)));

        var shown = new List<string>();
        bool opened = scene.Run(60, () =>
        {
            o.mainDisplay = safe.input;
            if (shown.Count == 0 || shown[^1] != safe.input) shown.Add(safe.input);
            return safe.input == "431";
        });

        Assert.True(opened, "the displays it went through: " + string.Join(" ", shown));
        Assert.Equal([1, 3, 4], scene.Brain.MainDigits);
        // Orders tried before the right one were typed out whole and then cleared.
        Assert.Contains("134", shown);
    }

    public static TheoryData<string, BotStationKind, EscapeWay?> Choices => new()
    {
        { "gate open, rescue called", BotStationKind.Exit, EscapeWay.Rescue },   // the rescue's stop is the nearer
        { "gate open", BotStationKind.Exit, EscapeWay.Gate },
        { "car repaired, gate open", BotStationKind.Car, null },                 // the car is nearer than the gate
        { "key and fuel held", BotStationKind.Car, null },
        { "key held, fuel seen", BotStationKind.Fuel, null },
        { "phone ready", BotStationKind.Phone, null },
        { "nothing done", BotStationKind.Generator, null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void It_makes_for_the_nearest_open_way_out_before_anything_else_and_else_for_the_next_step_of_an_escape(string state, BotStationKind kind, EscapeWay? way)
    {
        var bot = scene.Body(Vector3.Zero);
        var o = bot.objectives;
        o.stations.Add(Station(BotStationKind.Exit, new Vector3(0, 0, -40), way: EscapeWay.Gate));
        o.stations.Add(Station(BotStationKind.Exit, new Vector3(0, 0, 30), way: EscapeWay.Rescue));
        o.stations.Add(Station(BotStationKind.Car, new Vector3(-25, 0, 0), number: generator.CarNumber));
        o.stations.Add(Station(BotStationKind.Phone, new Vector3(20, 0, 0)));
        o.stations.Add(Station(BotStationKind.Fuel, new Vector3(0, 0, 8)));
        o.stations.Add(Station(BotStationKind.Generator, new Vector3(-12, 0, 12), number: 1));
        o.phoneNeeds.Add(1);
        o.gateOpen = state.Contains("gate open");
        o.rescueCalled = state.Contains("rescue called");
        o.carRepaired = state.Contains("car repaired");
        o.keyHeld = state.Contains("key");
        o.fuelHeld = state.Contains("fuel held");
        if (state.Contains("phone ready")) o.progress[1] = 1f;

        scene.Run(0.5);

        var task = scene.Brain.Task;
        Assert.True(task is { } t && t.Kind == kind, $"{state}: {task}");
        if (way is { } w) Assert.Equal(o.stations.First(s => s.kind == BotStationKind.Exit && s.way == w).position, task!.Value.At);
    }
}
