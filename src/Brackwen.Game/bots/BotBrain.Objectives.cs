namespace Brackwen.Game;

/// <summary>
/// A survivor's work on the objectives. It reads a digit sign only once it has seen it within
/// <see cref="SignReadRange"/>, learns where the fuel lies the same way, and searches the spots
/// signs and fuel may stand on; it types the codes it knows into the safes (trying the digits'
/// orders in turn, as a person who does not know the order would), takes the key and the fuel,
/// plays the repair game with a person's pace and reaction time (so it misses now and then),
/// calls for rescue once the phone has its generators, and makes for the nearest open way out.
/// The killer patrols the objectives, most of all those survivors are working at and the open exits.
/// </summary>
public sealed partial class BotBrain
{
    /// <summary>A digit sign, or the fuel can, reads clearly this far at night.</summary>
    public const float SignReadRange = 25f;
    /// <summary>Seconds between the choices of what to do next.</summary>
    public const float ReplanEvery = 0.5f;
    /// <summary>Seconds between key presses on a keypad, at least, and a person's slowest on top.</summary>
    public const float TypeEvery = 0.3f, TypeSlack = 0.35f;
    /// <summary>Seconds a fully typed code is watched before the next order of its digits is tried.</summary>
    public const float CodeCheck = 1.6f;
    /// <summary>Seconds between pumps of the repair bar, at least, and the slowest on top.</summary>
    public const float PumpEvery = 0.12f, PumpSlack = 0.12f;
    /// <summary>Seconds from the bar turning green to the press of the lock: a person's quickest and slowest.</summary>
    public const float ReactionMin = 0.1f, ReactionMax = 0.45f;
    /// <summary>Chance that a repairer pumps once more as the bar turns green, before it notices.</summary>
    public const float OverPump = 0.15f;
    /// <summary>A survivor avoids objectives this near where it saw the killer lately.</summary>
    public const float DangerRadius = 15f;
    /// <summary>Metres of walk a generator another survivor works at is worth less: survivors spread over the generators.</summary>
    public const float Crowded = 0f;
    /// <summary>Seconds a station the bot could not reach is left out of its choices.</summary>
    public const float AvoidStation = 30f;

    /// <summary>What a survivor is about: a station's zone, or a spot it searches (no kind).</summary>
    public readonly record struct BotTask(BotStationKind? Kind, Vector3 At, int Number = -1);

    private readonly SortedSet<int> mainDigits = new(), carDigits = new();
    private readonly List<Vector3> searched = new();
    private readonly List<(Vector3 At, float Until)> avoidedPlaces = new();
    private Vector3? fuelSeen;
    private int signsSeenKey;
    private BotTask? task;
    private float nextReplan = float.NegativeInfinity, nextSignLook = float.NegativeInfinity;
    private float nextPress, fullSince = -1f, lockAt = -1f, nextPump, notHereSince = -1f;
    private int mainAttempt, carAttempt, lastBar = -1;
    private bool? bent;

    /// <summary>The digits of each code this bot has read off signs.</summary>
    public IReadOnlyCollection<int> MainDigits => mainDigits;
    public IReadOnlyCollection<int> CarDigits => carDigits;

    /// <summary>What the bot works at now; null when it has nothing to do there.</summary>
    public BotTask? Task => task;

    /// <summary>Repair-game locks pressed, and those that held (the bar was in the band as it was pressed).</summary>
    public int LocksTried { get; private set; }

    /// <summary>Whether this survivor leans to repairing rather than searching (drawn once from its seed, unless set).</summary>
    public bool Repairer
    {
        get => bent ??= random.Next(2) == 0;
        set => bent = value;
    }

    private enum Plan { None, Walking, Acting }

    /// <summary>The survivor's objective step: acting at a station (the requests are raised), or walking to one (the goal is set), or nothing to do.</summary>
    private Plan PlayObjectives(BotView view, Vector3 self, Vector3 eye, float yaw, float pitch, float dt, ref BotRequests r)
    {
        var o = view.objectives;
        if (o.stations.Count == 0) return Plan.None;
        ReadSigns(view, o, self, eye, yaw);
        if (time >= nextReplan || task == null)
        {
            nextReplan = time + ReplanEvery;
            var next = ChooseTask(view, o, self);
            if (next != task) ResetAction();
            task = next;
        }
        if (task is not { } t) return Plan.None;
        if (t.Kind is { } kind and not BotStationKind.Exit && Here(o, kind, t.Number))
        {
            notHereSince = -1f;
            var look = t.At + Vector3.UnitY - eye;
            r.look = BotSteering.LookToward(yaw, pitch, BotSteering.Yaw(look), 0f, 90f * dt);
            Act(o, kind, ref r);
            lingerUntil = -1f;
            return Plan.Acting;
        }
        // At the zone's middle but not in it (it was shown while the bot stood there): step out and come back.
        if (t.Kind is not null and not BotStationKind.Exit && Reached(self, t.At))
        {
            if (notHereSince < 0f) notHereSince = time;
            else if (time - notHereSince > 1.5f)
            {
                notHereSince = -1f;
                Avoid(t.At, 4f);
                task = null;
                return Plan.None;
            }
        }
        goal = t.Kind == BotStationKind.Exit ? ExitWay(self, t.At) : t.At;
        goalIndex = -1;
        return Plan.Walking;
    }

    /// <summary>
    /// The ways out lie at the map's edge, through gateways and doors that face into the map: the
    /// last stretch is walked from the map's side, from a point <see cref="ExitLeg"/> nearer its middle.
    /// </summary>
    private static Vector3 ExitWay(Vector3 self, Vector3 exit)
    {
        if (BotSteering.Flat(self, exit) <= ExitLeg + 1f) return exit;
        var inward = Vec.Normalized(-exit with { Y = 0f });
        return exit + inward * ExitLeg;
    }

    /// <summary>Metres of the last, straight stretch to a way out.</summary>
    public const float ExitLeg = 8f;

    private static bool Here(BotObjectives o, BotStationKind kind, int number) =>
        o.Find(kind, number) is { here: true };

    /// <summary>Signs and the fuel in sight and near enough are read; spots looked over from near are searched.</summary>
    private void ReadSigns(BotView view, BotObjectives o, Vector3 self, Vector3 eye, float yaw)
    {
        // A new placement moved the signs: what the bot read belongs to the round that ended.
        int key = 17;
        foreach (var s in o.signs) key = Mix(Mix(Mix(key, s.digit + (s.car ? 10 : 0)), (int)(s.position.X * 10f)), (int)(s.position.Z * 10f));
        if (key != signsSeenKey)
        {
            signsSeenKey = key;
            mainDigits.Clear();
            carDigits.Clear();
            searched.Clear();
            fuelSeen = null;
            mainAttempt = carAttempt = 0;
        }
        if (time < nextSignLook) return;
        nextSignLook = time + FeelEvery;
        var body = view.body!;
        foreach (var s in o.signs)
        {
            var known = s.car ? carDigits : mainDigits;
            if (known.Contains(s.digit)) continue;
            if (InSight(eye, yaw, s.position, body, s.root)) known.Add(s.digit);
        }
        if (o.Find(BotStationKind.Fuel) is { } fuel && InSight(eye, yaw, fuel.position + Vector3.UnitY * 0.3f, body, null)) fuelSeen = fuel.position;
        else if (fuelSeen is { } f && BotSteering.Flat(f, self) < 3f && o.Find(BotStationKind.Fuel) == null) fuelSeen = null;
        foreach (var spot in o.signSpots) MarkSearched(spot, self, eye, yaw, body);
        foreach (var spot in o.fuelSpots) MarkSearched(spot, self, eye, yaw, body);
    }

    private void MarkSearched(Vector3 spot, Vector3 self, Vector3 eye, float yaw, Transform body)
    {
        if (IsSearched(spot)) return;
        bool near = BotSteering.Flat(spot, self) < 2.5f && MathF.Abs(spot.Y - self.Y) < 2f;
        if (near || InSight(eye, yaw, spot + Vector3.UnitY * 0.3f, body, null, SignReadRange * 0.7f)) searched.Add(spot);
    }

    private bool IsSearched(Vector3 spot)
    {
        foreach (var s in searched)
            if (Vector3.DistanceSquared(s, spot) < 0.01f) return true;
        return false;
    }

    /// <summary>Within the range, in the field of view (or close by) and with nothing solid between.</summary>
    private static bool InSight(Vector3 eye, float yaw, Vector3 at, Transform body, Transform? target, float range = SignReadRange)
    {
        var to = at - eye;
        float d = to.Length();
        if (d > range) return false;
        if (d > HearingRange && Vec.Angle(BotSteering.Heading(yaw), to with { Y = 0f }) > HalfFieldOfView) return false;
        return BotSenses.CanSee(eye, at, body, target);
    }

    /// <summary>
    /// The next thing to do: an open way out first, then the car escape's next step, the codes it
    /// knows, the call once the phone works, the generators the phone needs, and the search for
    /// what it does not know yet. A repairer works the generators before it searches; a searcher after.
    /// </summary>
    private BotTask? ChooseTask(BotView view, BotObjectives o, Vector3 self)
    {
        avoidedPlaces.RemoveAll(a => a.Until <= time);
        if (o.driving) return Exit(o, EscapeWay.Car, self);
        BotTask? best = null;
        float bestCost = float.MaxValue;
        void Consider(BotTask? t, float extra = 0f)
        {
            if (t is not { } c || IsAvoided(c.At)) return;
            float cost = BotSteering.Flat(self, c.At) + extra + (time - lastSeenTime < DangerMemory && BotSteering.Flat(c.At, lastSeen) < DangerRadius ? 40f : 0f)
                + (c.Kind is BotStationKind.Generator && MateAt(view, self, c.At) ? Crowded : 0f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
        }

        if (o.carRepaired) Consider(Station(o, BotStationKind.Car, generator.CarNumber));
        if (o.gateOpen) Consider(Exit(o, EscapeWay.Gate, self));
        if (o.rescueCalled) Consider(Exit(o, EscapeWay.Rescue, self));
        if (best != null) return best;

        if (o.keyHeld && o.fuelHeld) return Station(o, BotStationKind.Car, generator.CarNumber);
        if (o.keyHeld)
        {
            if (fuelSeen != null && o.Find(BotStationKind.Fuel) is { } fuel) return new BotTask(BotStationKind.Fuel, fuel.position);
            if (Unsearched(o.fuelSpots, self) is { } spot) return new BotTask(null, spot);
        }
        Consider(Station(o, BotStationKind.CarKey));
        if (mainDigits.Count == 3 && !o.gateOpen) Consider(Station(o, BotStationKind.MainSafe));
        if (carDigits.Count == 2 && !o.carSafeOpen) Consider(Station(o, BotStationKind.CarKeySafe));
        if (o.PhoneReady && !o.rescueCalled) Consider(Station(o, BotStationKind.Phone));
        if (best != null) return best;

        bool codesKnown = mainDigits.Count == 3 && carDigits.Count == 2;
        var search = codesKnown ? null : Unsearched(o.signSpots, self);
        foreach (var n in o.phoneNeeds)
            if (o.progress[n] < 1f) Consider(Station(o, BotStationKind.Generator, n), Repairer || search == null ? 0f : 60f);
        if (search is { } at) Consider(new BotTask(null, at), Repairer ? 60f : 0f);
        return best;
    }

    /// <summary>Another living survivor nearer to the place than this bot is and close to it: someone works there.</summary>
    private static bool MateAt(BotView view, Vector3 self, Vector3 at)
    {
        float mine = BotSteering.Flat(self, at);
        foreach (var m in view.others)
        {
            if (m.isKiller || !m.alive || m.root == null || !m.root) continue;
            float d = BotSteering.Flat(m.root.position, at);
            if (d < 8f && d < mine) return true;
        }
        return false;
    }

    private static BotTask? Station(BotObjectives o, BotStationKind kind, int number = -1) =>
        o.Find(kind, number) is { } s ? new BotTask(kind, s.position, s.number) : null;

    private BotTask? Exit(BotObjectives o, EscapeWay way, Vector3 self)
    {
        BotTask? best = null;
        float bestDistance = float.MaxValue;
        foreach (var s in o.stations)
        {
            if (s.kind != BotStationKind.Exit || s.way != way) continue;
            float d = BotSteering.Flat(self, s.position);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = new BotTask(BotStationKind.Exit, s.position);
        }
        return best;
    }

    /// <summary>The nearest spot not searched yet, a little at random so that survivors spread out.</summary>
    private Vector3? Unsearched(List<Vector3> spots, Vector3 self)
    {
        Vector3? best = null;
        float bestCost = float.MaxValue;
        foreach (var s in spots)
        {
            if (IsSearched(s) || IsAvoided(s)) continue;
            float cost = BotSteering.Flat(self, s) + MathF.Abs(s.Y - self.Y) * 4f + Jitter(s);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = s;
            }
        }
        return best;
    }

    // Each bot ranks the spots a little differently, steadily, so its choice does not flicker.
    private int jitterSeed = -1;

    private float Jitter(Vector3 s)
    {
        if (jitterSeed < 0) jitterSeed = random.Next(1 << 20);
        uint h = (uint)Mix(Mix(jitterSeed, (int)(s.X * 10f)), (int)(s.Z * 10f));
        return (h % 1000) / 1000f * 20f;
    }

    // The same on every run (the runtime's own hash codes are seeded per process, and a seeded bot must play alike).
    private static int Mix(int h, int value) => unchecked((int)(((uint)h ^ (uint)value) * 16777619u) + 0x3c6ef372);

    private void Avoid(Vector3 at, float seconds) => avoidedPlaces.Add((at, time + seconds));

    private bool IsAvoided(Vector3 at)
    {
        foreach (var a in avoidedPlaces)
            if (Vector3.DistanceSquared(a.At, at) < 1f) return true;
        return false;
    }

    /// <summary>A walk to a task given up: the station is left out for a while.</summary>
    private void TaskGivenUp()
    {
        // Only a walk to the task itself (or to its last stretch), not a flight that happened to be on.
        if (task is not { } t || goal is not { } g || BotSteering.Flat(g, t.At) > ExitLeg + 1.5f) return;
        Avoid(t.At, AvoidStation);
        task = null;
    }

    private void ResetAction()
    {
        fullSince = -1f;
        lockAt = -1f;
        lastBar = -1;
        notHereSince = -1f;
    }

    /// <summary>At the station: its buttons pressed as a person would.</summary>
    private void Act(BotObjectives o, BotStationKind kind, ref BotRequests r)
    {
        switch (kind)
        {
            case BotStationKind.Generator:
            case BotStationKind.Car when !o.carRepaired:
                Repair(o.repair, ref r);
                break;
            case BotStationKind.MainSafe:
                Type(mainDigits, o.mainDisplay, ref mainAttempt, ref r);
                break;
            case BotStationKind.CarKeySafe:
                Type(carDigits, o.carDisplay, ref carAttempt, ref r);
                break;
            default:
                // Pick up, call, drive: one press, again a while later if nothing came of it.
                if (time >= nextPress)
                {
                    r.use = true;
                    nextPress = time + 1f + (float)random.NextDouble();
                }
                break;
        }
    }

    /// <summary>
    /// The repair game: opens it, pumps the bar towards its green band at a tapping pace, and once
    /// the bar shows green presses the lock after a reaction time; a lock pressed too late finds the
    /// bar sunk out of the band again and holds nothing.
    /// </summary>
    private void Repair(BotRepairGame game, ref BotRequests r)
    {
        if (!game.shown)
        {
            if (time >= nextPress)
            {
                r.use = true;
                nextPress = time + 0.6f + 0.4f * (float)random.NextDouble();
            }
            return;
        }
        if (game.bar != lastBar)
        {
            // A new bar and band: a moment to see where the band is.
            lastBar = game.bar;
            lockAt = -1f;
            nextPump = time + 0.2f + 0.3f * (float)random.NextDouble();
        }
        if (lockAt >= 0f)
        {
            if (time < lockAt) return;
            r.use = true;
            LocksTried++;
            lockAt = -1f;
            nextPump = time + 0.3f;
            return;
        }
        if (game.inBand)
        {
            lockAt = time + ReactionMin + (ReactionMax - ReactionMin) * (float)random.NextDouble();
            if (random.NextDouble() < OverPump) r.fix = true;
            return;
        }
        if (game.fill < game.green && time >= nextPump)
        {
            r.fix = true;
            nextPump = time + PumpEvery + PumpSlack * (float)random.NextDouble();
        }
    }

    /// <summary>
    /// Types the code spelled by the known digits in the order tried now; a display that shows
    /// anything else is cleared by typing on past its length, and a whole code that does not open
    /// the safe is followed by the next order.
    /// </summary>
    private void Type(SortedSet<int> digits, string display, ref int attempt, ref BotRequests r)
    {
        if (time < nextPress) return;
        var orders = Orders(digits);
        if (orders.Count == 0) return;
        var code = orders[attempt % orders.Count];
        if (display == code)
        {
            if (fullSince < 0f) fullSince = time;
            if (time - fullSince < CodeCheck) return;
            attempt++;
            fullSince = -1f;
            r.digit = code[0] - '0';
        }
        else if (code.StartsWith(display, StringComparison.Ordinal)) r.digit = code[display.Length] - '0';
        else r.digit = code[0] - '0';
        nextPress = time + TypeEvery + TypeSlack * (float)random.NextDouble();
    }

    /// <summary>Every order of the digits, as codes, smallest first.</summary>
    public static List<string> Orders(IReadOnlyCollection<int> digits)
    {
        var all = new List<string>();
        void Permute(string prefix, List<int> rest)
        {
            if (rest.Count == 0)
            {
                all.Add(prefix);
                return;
            }
            for (int i = 0; i < rest.Count; i++)
            {
                var next = new List<int>(rest);
                next.RemoveAt(i);
                Permute(prefix + (char)('0' + rest[i]), next);
            }
        }
        if (digits.Count > 0) Permute("", digits.OrderBy(d => d).ToList());
        return all;
    }

    /// <summary>
    /// A killer's round: most often an objective (a generator that is being repaired, an open way
    /// out and the rescue's stop count three times), else a point of the map.
    /// </summary>
    private Vector3? KillerPatrolPoint(BotView view, Vector3 self)
    {
        var o = view.objectives;
        if (o.stations.Count == 0 || random.NextDouble() >= KillerObjectiveShare) return null;
        var picks = new List<(Vector3 At, float Weight)>();
        foreach (var s in o.stations)
        {
            float w = s.kind switch
            {
                BotStationKind.Generator or BotStationKind.Car => o.progress[Math.Clamp(s.number, 0, generator.CarNumber)] is > 0f and < 1f ? 3f : 1f,
                BotStationKind.Exit => s.way == EscapeWay.Gate ? (o.gateOpen ? 3f : 0f) : s.way == EscapeWay.Rescue ? (o.rescueCalled ? 3f : 0.5f) : 1f,
                _ => 1f,
            };
            if (w > 0f && BotSteering.Flat(s.position, self) > GoalReached * 3f) picks.Add((s.position, w));
        }
        float total = picks.Sum(p => p.Weight);
        if (total <= 0f) return null;
        float roll = (float)random.NextDouble() * total;
        foreach (var (at, w) in picks)
        {
            if ((roll -= w) <= 0f) return at;
        }
        return picks[^1].At;
    }

    /// <summary>Share of the killer's rounds that go to an objective.</summary>
    public const float KillerObjectiveShare = 0.35f;
}
