/*
 * Splits the work in two: Collect runs the scene-wide searches and caches what it finds in the
 * private fields, and Read walks those caches to rewrite the caller's BotObjectives from their
 * current state. Collect therefore has to come first on each map; before it, Read yields only the
 * static game flags. Zones go through Add and number signs through Sign, while exits are added
 * directly.
 */
namespace Brackwen.Game;

/// <summary>
/// Fills a bot's <see cref="BotObjectives"/> from the match scene: what a player at the screen
/// could make out (the zones it stands in by the buttons they show, the keypads' displays, the
/// escape-ways panel, the repair game's bars), and the signs on the map, which the brain reads
/// only once it has seen them. The scene's objective objects are looked up once per map.
/// </summary>
public sealed class BotObjectiveSenses
{
    private readonly List<generator> generators = new();
    private readonly List<KeyPad> keypads = new();
    private readonly List<Safe> safes = new();
    private readonly List<Survived> exits = new();
    private PhoneCall? phone;
    private Generate? placement;
    private GeneratorUi? repairGame;

    /// <summary>Looks the objectives of the scene up again: call it when a new map scene is set up.</summary>
    public void Collect()
    {
        // The lists are emptied first because AddRange appends; without this a second Collect
        // would keep the previous map's objects beside the new ones.
        generators.Clear();
        keypads.Clear();
        safes.Clear();
        exits.Clear();
        generators.AddRange(Behaviour.FindObjectsOfType<generator>());
        keypads.AddRange(Behaviour.FindObjectsOfType<KeyPad>());
        safes.AddRange(Behaviour.FindObjectsOfType<Safe>());
        exits.AddRange(Behaviour.FindObjectsOfType<Survived>());
        phone = Behaviour.FindObjectOfType<PhoneCall>();
        placement = Behaviour.FindObjectOfType<Generate>();
        // Reset because the loop assigns only on a match, so a map without the repair panel would
        // otherwise keep the old one. If several generators match, the last wins.
        repairGame = null;
        foreach (var g in generators)
            if (g.GeneratorUi != null && g.GeneratorUi.GetComponent<GeneratorUi>() is { } ui) repairGame = ui;
    }

    /// <summary>
    /// Clearing first lets one BotObjectives be reused for each reading: the lists below are only
    /// appended to, and several values are set only under a condition.
    /// </summary>
    public void Read(BotObjectives o)
    {
        o.Clear();
        foreach (var g in generators)
        {
            if (!g) continue;
            Add(o, g.IsCar ? BotStationKind.Car : BotStationKind.Generator, g, g.inZoneGenerator1, g.GeneratorNumb);
            // The range test guards the index into progress. A generator numbered outside 0 to
            // CarNumber still gets its station above, but no progress entry.
            if (g.Progress.TryGet(out var p) && g.GeneratorNumb is >= 0 and <= generator.CarNumber) o.progress[g.GeneratorNumb] = p;
        }
        foreach (var k in keypads)
            if (k) Add(o, k.isCarKey ? BotStationKind.CarKeySafe : BotStationKind.MainSafe, k, k.inZoneKeyPad);
        foreach (var s in safes)
        {
            if (!s) continue;
            if (s.IsCarKey) o.carDisplay = s.input;
            else o.mainDisplay = s.input;
            // The key becomes a station only while it is active in the scene, and its place and
            // zone flag come from the Pick, not from the safe.
            if (s.IsCarKey && s.Carkey is { } key && key.activeInHierarchy && key.GetComponent<Pick>() is { } pick)
                Add(o, BotStationKind.CarKey, pick, pick.inZoneKey);
        }
        if (placement != null && placement)
        {
            if (placement.FuelObj is { } fuel && fuel && fuel.activeInHierarchy && fuel.GetComponent<Pick>() is { } can)
                Add(o, BotStationKind.Fuel, can, can.inZoneKey);
            // Both sets of sign places end up in one list, so signSpots does not tell which safe a
            // spot belongs to; only the signs found below carry the car flag.
            foreach (var s in placement.Childs) o.signSpots.Add(s.position);
            foreach (var s in placement.ChildsCar) o.signSpots.Add(s.position);
            foreach (var s in placement.ChildsFuel) o.fuelSpots.Add(s.position);
            Sign(o, placement.keypadnumber1, car: false);
            Sign(o, placement.keypadnumber2, car: false);
            Sign(o, placement.keypadnumber3, car: false);
            Sign(o, placement.keypadCarnumber1, car: true);
            Sign(o, placement.keypadCarnumber2, car: true);
        }
        if (phone != null && phone)
        {
            Add(o, BotStationKind.Phone, phone, phone.inZonephone);
            var needs = phone.NeededGenerators;
            for (int i = 0; i < needs.Count; i++) o.phoneNeeds.Add(needs[i]);
        }
        // Exits use their transform's position and leave number and here unset, so a reader can't
        // tell from here that the bot stands at one.
        foreach (var e in exits)
            if (e) o.stations.Add(new BotStation { kind = BotStationKind.Exit, way = e.Way, position = e.transform.position });

        o.gateOpen = EscapeWaysUI.IsDoorOpened;
        o.carSafeOpen = Safe.keyBankOpened;
        o.rescueCalled = GameSettings.PoliceArrived;
        o.keyHeld = GameSettings.mobilePicked;
        o.fuelHeld = GameSettings.mobilePickedFuel;
        o.carRepaired = GameSettings.mobileCarRepaired;
        o.driving = GameSettings.mobileCarDrive;
        if (repairGame != null && repairGame && repairGame.gameObject.activeInHierarchy)
        {
            // Any SwitchBars value other than 0 or 1 selects Bar3, while the raw value is what
            // gets reported as bar. A missing bar counts as fill 0.
            var bar = repairGame.SwitchBars switch { 0 => repairGame.Bar1, 1 => repairGame.Bar2, _ => repairGame.Bar3 };
            float fill = bar?.fillAmount ?? 0f;
            o.repair = new BotRepairGame
            {
                shown = true, fill = fill, green = repairGame.GreenAmount, bar = repairGame.SwitchBars,
                inBand = GeneratorUi.InBand(fill, repairGame.GreenAmount),
            };
        }
    }

    /// <summary>A zone's station: the middle of its trigger volume, on the volume's floor.</summary>
    private static void Add(BotObjectives o, BotStationKind kind, Behaviour zone, bool here, int number = -1)
    {
        // The transform's position stays in use when there is no BoxCollider or it isn't a
        // trigger. Bounds from (2, 0, 4) to (6, 3, 8) give (4, 0, 6).
        var at = zone.transform.position;
        if (zone.GetComponent<BoxCollider>() is { isTrigger: true } box)
        {
            var b = box.bounds;
            at = new Vector3(b.center.X, b.min.Y, b.center.Z);
        }
        o.stations.Add(new BotStation { kind = kind, number = number, position = at, here = here });
    }

    private static void Sign(BotObjectives o, GameObject? sign, bool car)
    {
        // The object's name is the digit: "7" gives 7, while "12" or an empty name is skipped,
        // which keeps digit within 0 to 9.
        if (sign == null || !sign || sign.name.Length != 1 || sign.name[0] is < '0' or > '9') return;
        var at = sign.GetComponentInChildren<Renderer>() is { } r ? r.bounds.center : sign.transform.position;
        o.signs.Add(new BotSign { position = at, digit = sign.name[0] - '0', car = car, root = sign.transform });
    }
}
