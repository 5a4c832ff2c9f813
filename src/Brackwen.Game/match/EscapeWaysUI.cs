using System.Globalization;

namespace Brackwen.Game;

/// <summary>The HUD panel of the ways out: gate, rescue, car, and the survivors the killer has taken.</summary>
public sealed class EscapeWaysUI : Behaviour
{
    public static bool IsDoorOpened;
    public static bool IsPoliceArrived;
    public static bool IsCarKeytaken;
    public static bool IsCarFueltaken;
    public static int KillerKills;

    public GameObject? GateDone;
    public GameObject? GateNotDone;
    public GameObject? CarDone;
    public GameObject? CarNotDone;
    public GameObject? PoliceDone;
    public GameObject? PoliceNotDone;
    /// <summary>The kill counter.</summary>
    public Text? KillsDone;

    protected override void Start() => ResetWays();

    /// <summary>Every way shut again and no survivor taken: the state a match starts from.</summary>
    public static void ResetWays()
    {
        IsDoorOpened = false;
        IsPoliceArrived = false;
        IsCarKeytaken = false;
        IsCarFueltaken = false;
        KillerKills = 0;
    }

    protected override void Update()
    {
        ShowPair(GateDone, GateNotDone, IsDoorOpened);
        ShowPair(PoliceDone, PoliceNotDone, IsPoliceArrived);
        ShowPair(CarDone, CarNotDone, IsCarKeytaken && IsCarFueltaken);
        if (KillsDone) KillsDone!.text = KillerKills.ToString(CultureInfo.InvariantCulture);
    }

    private static void ShowPair(GameObject? done, GameObject? notDone, bool isDone)
    {
        done?.SetActive(isDone);
        notDone?.SetActive(!isDone);
    }
}
