namespace Brackwen.Game;

/// <summary>The places of the objectives a bot goes to.</summary>
public enum BotStationKind
{
    Generator,
    Car,
    MainSafe,
    CarKeySafe,
    CarKey,
    Fuel,
    Phone,
    /// <summary>An escape zone; its <see cref="BotStation.way"/> says which.</summary>
    Exit,
}

/// <summary>An objective's zone as a player meets it: where to stand, and whether the local player stands in it now.</summary>
public struct BotStation
{
    public BotStationKind kind;
    /// <summary>The generator's number (the car's is <see cref="generator.CarNumber"/>).</summary>
    public int number;
    public EscapeWay way;
    /// <summary>The middle of the zone, on the ground.</summary>
    public Vector3 position;
    /// <summary>The local player is in the zone and its buttons show.</summary>
    public bool here;
}

/// <summary>A placed digit sign: what a bot reads on it once it has seen it.</summary>
public struct BotSign
{
    public Vector3 position;
    public int digit;
    /// <summary>A sign of the car code (else of the main code).</summary>
    public bool car;
    /// <summary>The sign's object, which never blocks the sight of itself.</summary>
    public Transform? root;
}

/// <summary>The repair game as its canvas shows it: the active bar's fill and green band.</summary>
public struct BotRepairGame
{
    public bool shown;
    public float fill;
    /// <summary>The band's lower edge.</summary>
    public float green;
    /// <summary>The bar shows green: its fill is in the band.</summary>
    public bool inBand;
    /// <summary>The active bar, 0 to 2.</summary>
    public int bar;
}

/// <summary>
/// What a survivor can make out of the map's objectives this frame, refreshed by the pilot: the
/// zones, the signs that stand on the map (the brain decides which it has seen), the keypads'
/// displays, the escape-ways panel and the repair game on screen.
/// </summary>
public sealed class BotObjectives
{
    public readonly List<BotStation> stations = new();
    public readonly List<BotSign> signs = new();
    /// <summary>The spots a digit sign may stand on, and those the fuel may.</summary>
    public readonly List<Vector3> signSpots = new(), fuelSpots = new();
    /// <summary>Repair progress of generators 0 to 3 and of the car (4), 0 to 1.</summary>
    public readonly float[] progress = new float[generator.CarNumber + 1];
    /// <summary>The generators the phone needs before a call gets through.</summary>
    public readonly List<int> phoneNeeds = new();
    /// <summary>What the keypads' displays show.</summary>
    public string mainDisplay = "", carDisplay = "";
    public bool gateOpen, carSafeOpen, rescueCalled;
    /// <summary>This player holds the car key, the fuel; the car is repaired; this player drives it.</summary>
    public bool keyHeld, fuelHeld, carRepaired, driving;
    public BotRepairGame repair;

    public void Clear()
    {
        stations.Clear();
        signs.Clear();
        signSpots.Clear();
        fuelSpots.Clear();
        phoneNeeds.Clear();
        Array.Clear(progress);
        mainDisplay = carDisplay = "";
        gateOpen = carSafeOpen = rescueCalled = keyHeld = fuelHeld = carRepaired = driving = false;
        repair = default;
    }

    /// <summary>The station of this kind (and number), if the map has it now.</summary>
    public BotStation? Find(BotStationKind kind, int number = -1)
    {
        foreach (var s in stations)
            if (s.kind == kind && (number < 0 || s.number == number)) return s;
        return null;
    }

    /// <summary>Every generator the phone needs runs.</summary>
    public bool PhoneReady
    {
        get
        {
            if (phoneNeeds.Count == 0) return false;
            foreach (var n in phoneNeeds)
                if (progress[n] < 1f) return false;
            return true;
        }
    }
}
