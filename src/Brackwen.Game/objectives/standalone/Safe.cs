using System.Collections;

namespace Brackwen.Game.Standalone;

/// <summary>
/// A keypad of the map that is not networked: typed by the local player standing at it (the digit
/// keys' requests, or its screen's buttons), it opens for that player alone. On the right code it shows its object, turns its
/// handle and, a second later, swings its door and takes its display away.
/// </summary>
public sealed class Safe : Behaviour
{
    public string input = "";
    public string code = "";
    public int maxString = 4;
    public Text? Text;
    /// <summary>Shown when the code is right.</summary>
    public GameObject? @object;
    /// <summary>The digit keys button0 to button9; their colour flashes red when pressed.</summary>
    public GameObject?[] buttons = new GameObject?[10];
    public AudioClip? myClip;
    public Transform? handle, handleTarget, door, doorTarget;
    /// <summary>The local player stands at the keypad (its trigger zone); only then do the keys type.</summary>
    public bool inZone;

    private static readonly WaitForSeconds flash = new(0.1f);
    private static readonly WaitForSeconds swing = new(1f);
    private Collider? other;
    private AudioSource? clicks;
    private bool opened;

    protected override void Awake()
    {
        clicks = GetComponent<AudioSource>();
        @object?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider c)
    {
        if (!ObjectiveZone.IsLocalSurvivor(c)) return;
        inZone = true;
        other = c;
    }

    protected override void OnTriggerExit(Collider c)
    {
        if (c != other || !inZone) return;
        inZone = false;
        ObjectiveZone.DropRequests();
    }

    protected override void Update()
    {
        if (inZone && !other) inZone = false;
        if (!inZone || opened) return;
        ObjectiveZone.Hold();
        int digit = GameSettings.mobileKeypadDigit;
        GameSettings.mobileKeypadDigit = -1;
        if (digit >= 0) Press(digit);
    }

    /// <summary>A digit key of the keypad: typed, with its click and its key flashing red, while the player stands here and it is shut.</summary>
    public void Press(int digit)
    {
        if (!inZone || opened || digit is < 0 or > 9) return;
        input += (char)('0' + digit);
        if (clicks != null && myClip != null) clicks.PlayOneShot(myClip);
        Tint(digit, Color.red);
        StartCoroutine(Unflash(digit));
    }

    protected override void FixedUpdate()
    {
        if (!opened && code.Length > 0 && input == code)
        {
            opened = true;
            @object?.SetActive(true);
            if (Text) Text!.color = Color.green;
            if (handle != null && handleTarget != null) handle.rotation = Take(handle.rotation, z: handleTarget.rotation.Z);
            StartCoroutine(OpenDoor());
        }
        if (input.Length > maxString) input = "";
        // Once the display is taken away there is nowhere to show the input.
        if (Text) Text!.text = input;
    }

    private IEnumerator OpenDoor()
    {
        yield return swing;
        if (door != null && doorTarget != null) door.rotation = Take(door.rotation, y: doorTarget.rotation.Y);
        if (Text) Destroy(Text!.gameObject);
        Text = null;
    }

    /// <summary>A rotation with one component of the target's put in, made whole again.</summary>
    private static Quaternion Take(Quaternion q, float? y = null, float? z = null) =>
        Quaternion.Normalize(new Quaternion(q.X, y ?? q.Y, z ?? q.Z, q.W));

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
