namespace Brackwen.Game;

/// <summary>
/// The zone in front of a safe's keypad: while the local survivor stands in it, the safe's keypad
/// canvas shows (the car-key safe's not once it is open), and the digit requests of the desktop keys
/// and of bots go to the safe.
/// </summary>
public sealed class KeyPad : Behaviour
{
    public GameObject? KeyPadUI;
    public bool isCarKey;
    public bool inZoneKeyPad;
    public Collider? other;
    /// <summary>The safe whose keypad this is.</summary>
    public Safe? safe;

    protected override void Start() => KeyPadUI?.SetActive(false);

    protected override void OnTriggerEnter(Collider c)
    {
        if (!ObjectiveZone.IsLocalSurvivor(c)) return;
        inZoneKeyPad = true;
        other = c;
    }

    protected override void OnTriggerExit(Collider c)
    {
        if (!inZoneKeyPad || c != other) return;
        Leave();
    }

    protected override void Update()
    {
        if (!inZoneKeyPad) return;
        if (ObjectiveZone.Gone(other))
        {
            Leave();
            return;
        }
        bool shown = !(isCarKey && Safe.keyBankOpened);
        KeyPadUI?.SetActive(shown);
        if (!shown) return;
        ObjectiveZone.Hold();
        int digit = GameSettings.mobileKeypadDigit;
        GameSettings.mobileKeypadDigit = -1;
        if (digit >= 0) safe?.KeyPad(digit);
    }

    private void Leave()
    {
        KeyPadUI?.SetActive(false);
        inZoneKeyPad = false;
        other = null;
        ObjectiveZone.DropRequests();
    }
}
