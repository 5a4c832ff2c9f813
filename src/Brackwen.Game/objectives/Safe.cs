using System.Collections;

namespace Brackwen.Game;

/// <summary>
/// A networked keypad safe. The main safe guards the gate route: its code opens its door (the gate)
/// and marks the gate route done. The car-key safe opens to show the car key. The codes come from the
/// placement; a press of a digit key reaches <see cref="KeyPad(int)"/>. Every safe also carries the
/// round-restart reset of the objective flags.
/// </summary>
public sealed class Safe : Behaviour
{
    /// <summary>The main code and the car code, as the last placement spelled them; null before the first.</summary>
    public static string? KeyChiffre;
    public static string? KeyChiffreCar;
    /// <summary>The car-key safe is open.</summary>
    public static bool keyBankOpened;

    public bool IsCarKey;
    /// <summary>The code typed input is compared with; set every frame from the placement's code.</summary>
    public string code = "";
    public string input = "";
    public int maxString = 3;
    /// <summary>The digit pressed since the last frame; -1 for none.</summary>
    public int keyClicked = -1;
    public Text? Text1;
    public Text? Text2;
    /// <summary>The keypad's digit keys in the scene, button0 to button9; their colour flashes red when pressed.</summary>
    public GameObject?[] buttons = new GameObject?[10];
    public AudioClip? myClip;
    /// <summary>The opening sound.</summary>
    public AudioSource? Open;
    /// <summary>The door the code opens (for the main safe, the gate); its flag "Open".</summary>
    public Animator? Door;
    /// <summary>The car key inside the car-key safe.</summary>
    public GameObject? Carkey;
    public GameObject? CarkeyCanvas;
    public GameObject? KeyPadCanvas;

    public const string OpenFlag = "Open";
    private const float OpenDelay = 1f;
    private const float FlashSeconds = 0.1f;
    private static readonly Color Pressed = Color.red;

    private AudioSource? clicks;
    private NetworkView? view;
    private bool sentOpen;
    private bool restarting;
    private static readonly WaitForSeconds flash = new(FlashSeconds);
    private static readonly WaitForSeconds openDelay = new(OpenDelay);

    protected override void Awake()
    {
        keyBankOpened = false;
        clicks = GetComponent<AudioSource>();
        view = GetComponent<NetworkView>();
    }

    protected override void Start()
    {
        // The key waits inside the closed safe until it opens.
        if (IsCarKey && !keyBankOpened) Carkey?.SetActive(false);
    }

    /// <summary>Records a key press of digit <paramref name="KeyNumber"/>; the keypad canvas's ten buttons call it.</summary>
    public void KeyPad(int KeyNumber)
    {
        if (KeyNumber is >= 0 and <= 9) keyClicked = KeyNumber;
    }

    protected override void Update()
    {
        if (RoomController.MatchStartAgain) RoundRestart();
        restarting = RoomController.MatchStartAgain;
        code = (IsCarKey ? KeyChiffreCar : KeyChiffre) ?? "";

        if (keyClicked >= 0)
        {
            int d = keyClicked;
            keyClicked = -1;
            input += (char)('0' + d);
            if (clicks != null && myClip != null) clicks.PlayOneShot(myClip);
            Tint(d, Pressed);
            StartCoroutine(Unflash(d));
        }
    }

    protected override void FixedUpdate()
    {
        // An empty code is no code: before the first placement nothing opens the safe.
        bool match = code.Length > 0 && input == code;
        var shade = match ? Color.green : Color.white;
        if (Text1) Text1!.color = shade;
        if (Text2) Text2!.color = shade;
        // Sent once each time the typed code comes to match, not on every step while it does.
        if (match && !sentOpen && view != null) RemoteCalls.open.Send(view);
        sentOpen = match;
        if (input.Length > maxString) input = "";
        if (Text1) Text1!.text = input;
        if (Text2) Text2!.text = input;
    }

    /// <summary>Every client: the door opens a second later.</summary>
    [RemoteCall]
    public void open()
    {
        StopCoroutine(nameof(doorOpen));
        StartCoroutine(nameof(doorOpen));
    }

    private IEnumerator doorOpen()
    {
        yield return openDelay;
        Door?.SetBool(OpenFlag, true);
        input = "";
        if (IsCarKey)
        {
            keyBankOpened = true;
            Carkey?.SetActive(true);
            CarkeyCanvas?.SetActive(false);
            KeyPadCanvas?.SetActive(false);
        }
        else EscapeWaysUI.IsDoorOpened = true;
        Open?.Play();
    }

    /// <summary>
    /// The objectives go back to the start of a round while the winning picture shows: the door shuts,
    /// the car-key safe's keypad comes back, and this client's objective flags are lowered.
    /// </summary>
    private void RoundRestart()
    {
        StopCoroutine(nameof(doorOpen));
        Door?.SetBool(OpenFlag, false);
        keyBankOpened = false;
        GameSettings.mobilePicked = false;
        GameSettings.mobilePickedFuel = false;
        GameSettings.mobileRepairing = false;
        GameSettings.mobileCarRepaired = false;
        GameSettings.mobileCarDrive = false;
        if (IsCarKey)
        {
            CarkeyCanvas?.SetActive(true);
            KeyPadCanvas?.SetActive(true);
            // A key left in the safe must not be taken through the closed door in the next round.
            Carkey?.SetActive(false);
        }
        if (restarting) return;
        // Once as the restart begins, not on every frame of it. The killer's hiding is its own player's
        // key, which its power ends at the restart: a safe has no business writing it.
        EscapeWaysUI.ShutWays();
    }

    private void Tint(int digit, Color c)
    {
        if (buttons.Length > digit && buttons[digit] is { } key && key.GetComponent<Renderer>() is { } r && r.material is { } m) m.color = c;
    }

    private IEnumerator Unflash(int digit)
    {
        yield return flash;
        Tint(digit, Color.white);
    }
}
