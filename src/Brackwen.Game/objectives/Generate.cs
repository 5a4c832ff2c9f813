namespace Brackwen.Game;

/// <summary>
/// Places the movable escape items of a round: the main code's three digit signs, the car code's
/// two, the fuel can and three money pickups. The master draws and sends four calls stored for the
/// room; every client, the master included, places the same objects at the same spots from them and
/// derives the same two codes. Placed again, with new draws, whenever a round ends.
/// </summary>
public sealed class Generate : Behaviour
{
    /// <summary>Templates of the main code's signs: entry d shows digit d.</summary>
    public string[] Numbers = [];
    /// <summary>Templates of the car code's signs.</summary>
    public string[] NumbersCar = [];
    public string? Fuel;
    public string? Money;

    public readonly List<Transform> Childs = new();
    public readonly List<Transform> ChildsCar = new();
    public readonly List<Transform> ChildsFuel = new();
    public readonly List<Transform> ChildsMoney = new();

    public GameObject? keypadnumber1, keypadnumber2, keypadnumber3;
    public GameObject? keypadCarnumber1, keypadCarnumber2;
    public GameObject? FuelObj;
    public GameObject? Money1, Money2, Money3;

    private NetworkView? view;
    private bool spotsRead;

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        ReadSpots();
    }

    protected override void Start()
    {
        if (Net.isMasterClient) SendPlacement();
    }

    protected override void Update()
    {
        if (!RoomController.MatchStartAgainSpawn) return;
        if (Net.isMasterClient) SendPlacement();
        RoomController.MatchStartAgainSpawn = false;
    }

    /// <summary>The spot groups under "_ReferencePoints"; only "CoinsSpots" may be absent.</summary>
    private void ReadSpots()
    {
        if (spotsRead) return;
        var refs = GameObject.Find(MatchSceneSetup.ReferencePoints)?.transform;
        if (refs == null)
        {
            Log.Error($"objective placement: the scene has no \"{MatchSceneSetup.ReferencePoints}\"; nothing is placed");
            return;
        }
        spotsRead = true;
        Fill(Childs, refs, ReferencePoints.KeyPadSpawn, required: true);
        Fill(ChildsCar, refs, ReferencePoints.KeyPadCarSpawn, required: true);
        Fill(ChildsFuel, refs, ReferencePoints.FuelPlaces, required: true);
        Fill(ChildsMoney, refs, ReferencePoints.CoinsSpots, required: false);
    }

    private static void Fill(List<Transform> list, Transform refs, string group, bool required)
    {
        var g = refs.Find(group);
        if (g == null)
        {
            if (required) Log.Error($"objective placement: \"{MatchSceneSetup.ReferencePoints}\" has no \"{group}\"; nothing is placed from it");
            return;
        }
        list.AddRange(g.Children);
    }

    /// <summary>
    /// Master: the round's draws as four calls in the order main code, car code, fuel, money. They
    /// replace the last placement's stored calls, and those of the pickups it placed, which are gone with it.
    /// </summary>
    public void SendPlacement()
    {
        if (view == null) return;
        Net.RemoveBufferedCalls(view);
        Net.RemoveBufferedCalls(ObjectiveViews.Fuel);
        foreach (var id in ObjectiveViews.Money) Net.RemoveBufferedCalls(id);
        SendSpawnRendomlyToPlayers();
        SendSpawnRendomlyCarToPlayers();
        SendSpawnRendomlyFuel();
        SendSpawnRendomlyMoneyToPlayers();
    }

    public void SendSpawnRendomlyToPlayers()
    {
        var spots = Draws.Distinct(Childs.Count, 3);
        var digits = Draws.Digits(spots);
        RemoteCalls.SpawnRendomly.Send(view!, new CodePlacement(spots[0], spots[1], spots[2], digits[0], digits[1], digits[2]));
    }

    public void SendSpawnRendomlyCarToPlayers()
    {
        var spots = Draws.Distinct(ChildsCar.Count, 2);
        var digits = Draws.Digits(spots);
        RemoteCalls.SpawnRendomlyCar.Send(view!, new CarCodePlacement(spots[0], spots[1], digits[0], digits[1]));
    }

    public void SendSpawnRendomlyFuel() => RemoteCalls.SpawnRendomlyFuel.Send(view!, new FuelPlacement(Draws.Distinct(ChildsFuel.Count, 1)[0]));

    public void SendSpawnRendomlyMoneyToPlayers()
    {
        var spots = Draws.Distinct(ChildsMoney.Count, 3);
        RemoteCalls.SpawnRendomlyMoney.Send(view!, new MoneyPlacement(spots[0], spots[1], spots[2]));
    }

    [RemoteCall]
    public void SpawnRendomly(CodePlacement p)
    {
        ReadSpots();
        Remove(ref keypadnumber1);
        Remove(ref keypadnumber2);
        Remove(ref keypadnumber3);
        Safe.KeyChiffre = Draws.Code(p.Digits);
        keypadnumber1 = Sign(Numbers, p.Digit1, Childs, p.Spot1);
        keypadnumber2 = Sign(Numbers, p.Digit2, Childs, p.Spot2);
        keypadnumber3 = Sign(Numbers, p.Digit3, Childs, p.Spot3);
    }

    [RemoteCall]
    public void SpawnRendomlyCar(CarCodePlacement p)
    {
        ReadSpots();
        Remove(ref keypadCarnumber1);
        Remove(ref keypadCarnumber2);
        Safe.KeyChiffreCar = Draws.Code(p.Digits);
        keypadCarnumber1 = Sign(NumbersCar, p.Digit1, ChildsCar, p.Spot1);
        keypadCarnumber2 = Sign(NumbersCar, p.Digit2, ChildsCar, p.Spot2);
    }

    [RemoteCall]
    public void SpawnRendomlyFuel(FuelPlacement p)
    {
        ReadSpots();
        Remove(ref FuelObj);
        FuelObj = Place(Fuel, ChildsFuel, p.Spot, ObjectiveViews.Fuel);
    }

    [RemoteCall]
    public void SpawnRendomlyMoney(MoneyPlacement p)
    {
        ReadSpots();
        Remove(ref Money1);
        Money1 = Place(Money, ChildsMoney, p.Spot1, ObjectiveViews.Money[0]);
        Remove(ref Money2);
        Money2 = Place(Money, ChildsMoney, p.Spot2, ObjectiveViews.Money[1]);
        Remove(ref Money3);
        Money3 = Place(Money, ChildsMoney, p.Spot3, ObjectiveViews.Money[2]);
    }

    /// <summary>A digit sign named after its digit, as the code reads it; none for a missing digit or a spot this scene lacks.</summary>
    private static GameObject? Sign(string[] templates, int digit, List<Transform> spots, int spot)
    {
        if (digit < 0 || digit >= templates.Length) return null;
        var sign = Place(templates[digit], spots, spot, 0);
        if (sign != null) sign.name = Draws.Code([digit]);
        return sign;
    }

    /// <summary>
    /// A copy of the template at a spot, at the top level of the scene. A networked one takes its fixed
    /// identifier before it wakes, so that calls to it reach the same object on every client.
    /// </summary>
    private static GameObject? Place(string? template, List<Transform> spots, int spot, int viewId)
    {
        if (spot < 0) return null;
        if (spot >= spots.Count || template == null || !Templates.Has(template))
        {
            Log.Warning($"objective placement: nothing to place at spot {spot} of {spots.Count} ('{template}')");
            return null;
        }
        using (World.Current.BeginConstruction())
        {
            var go = Templates.Instantiate(template, spots[spot].position, spots[spot].rotation);
            if (viewId > 0) (go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>()).viewID = viewId;
            return go;
        }
    }

    // At once: the new object of a networked kind takes the same identifier in this frame.
    private static void Remove(ref GameObject? placed)
    {
        if (placed) DestroyImmediate(placed);
        placed = null;
    }
}

/// <summary>The fixed networked identifiers of a map's objectives, the same on every client.</summary>
public static class ObjectiveViews
{
    public const int Placement = 101;
    public const int MainSafe = 110;
    public const int CarKeySafe = 111;
    public const int Phone = 120;
    public const int CarKey = 130;
    public const int Fuel = 140;
    /// <summary>The three money pickups, slot by slot.</summary>
    public static readonly int[] Money = [255, 256, 257];
}

/// <summary>The placement's draws, from the engine's generator in the order they are made.</summary>
public static class Draws
{
    /// <summary>
    /// <paramref name="count"/> distinct indices below <paramref name="n"/>, each drawn uniformly from
    /// those not drawn yet (so the draw always ends); when the group has fewer than <paramref name="count"/>
    /// spots the rest are -1 and place nothing.
    /// </summary>
    public static int[] Distinct(int n, int count)
    {
        var drawn = new int[count];
        Array.Fill(drawn, -1);
        for (int i = 0; i < count && i < n; i++)
        {
            int pick = Rng.Range(0, n - i);
            // The pick-th index not drawn yet, counted in ascending order.
            for (int candidate = 0; ; candidate++)
            {
                if (Array.IndexOf(drawn, candidate, 0, i) >= 0) continue;
                if (pick-- == 0)
                {
                    drawn[i] = candidate;
                    break;
                }
            }
        }
        return drawn;
    }

    /// <summary>A distinct digit for each placed spot, -1 for the others.</summary>
    public static int[] Digits(int[] spots)
    {
        int placed = spots.Count(s => s >= 0);
        var digits = Distinct(10, placed);
        var all = new int[spots.Length];
        for (int i = 0, d = 0; i < spots.Length; i++) all[i] = spots[i] >= 0 ? digits[d++] : -1;
        return all;
    }

    /// <summary>The code the digits spell, in order; the missing ones add nothing.</summary>
    public static string Code(int[] digits) => string.Concat(digits.Where(d => d is >= 0 and <= 9).Select(d => (char)('0' + d)));
}
