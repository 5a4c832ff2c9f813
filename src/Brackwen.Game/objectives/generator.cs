#pragma warning disable CS8981 // the class keeps the name the team knows it by

namespace Brackwen.Game;

/// <summary>
/// A generator's zone, or the car's. The local survivor in it gets the repair button (which opens
/// the repair game and locks its bar) and the fixing button (which pumps the bar). Progress is the
/// room property of the generator's number, shared by all: at 1 the generator runs on every client.
/// The car's zone first asks for the key and the fuel and, once repaired, offers the drive button.
/// </summary>
public sealed class generator : Behaviour
{
    /// <summary>The car's number; generators are 0 to 3.</summary>
    public const int CarNumber = 4;
    public const float FixingStep = 0.05f;

    public int GeneratorNumb;
    public bool IsCar;
    public bool inZoneGenerator1;
    public Collider? other;
    public AudioSource? audiosource;
    public Texture2D? RepairButton;
    public Texture2D? FixingButton;
    public Texture2D? InCarButton;
    /// <summary>The repair game's canvas; one serves every generator of the map.</summary>
    public GameObject? GeneratorUi;
    /// <summary>Shown while broken.</summary>
    public GameObject? Smoke;
    /// <summary>Shown once repaired: the running look and its hum.</summary>
    public GameObject? Fixed;

    // The repair game's inputs, one set per client.
    /// <summary>The local player stands in some generator's zone; the repair game works only then.</summary>
    public static bool GuInput;
    /// <summary>Fill waiting to be added to the active bar.</summary>
    public static float amount;
    /// <summary>The number of the generator the local player last entered.</summary>
    public static int GeneratorNumber;
    public static bool IsCarCase;
    /// <summary>The repair button was pressed since the repair game last looked: its one-frame lock.</summary>
    public static bool repairPressed;

    public static readonly string[] keyfuel_lang =
    [
        "你需要找到一个关键和燃料", "You need To find a key and fuel", "Você precisa encontrar uma chave e combustível",
        "Vous devez trouver une clé et du carburant", "Elige la llave e ir a buscar combustible", "Вам нужно найти ключ и топливо",
    ];

    public static readonly string[] fuel_lang =
    [
        "你需要找到燃料", "You need to find fuel", "Você precisa encontrar combustível",
        "Vous devez trouver du carburant", "Necesitas encontrar combustible", "Вам нужно найти топливо",
    ];

    /// <summary>This generator's progress property.</summary>
    public RoomProp<float> Progress => RoomProps.Generator[GeneratorNumb];

    protected override void Awake() => audiosource = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider c)
    {
        if (!ObjectiveZone.IsLocalSurvivor(c)) return;
        GuInput = true;
        other = c;
        inZoneGenerator1 = true;
        GeneratorNumber = GeneratorNumb;
        IsCarCase = IsCar;
    }

    protected override void OnTriggerExit(Collider c)
    {
        if (!inZoneGenerator1 || c != other) return;
        Leave();
    }

    private void Leave()
    {
        GuInput = false;
        inZoneGenerator1 = false;
        other = null;
        GeneratorUi?.SetActive(false);
        ObjectiveZone.DropRequests();
    }

    /// <summary>The car, repaired: the drive button instead of the repair game.</summary>
    private bool Drivable => IsCar && GameSettings.mobileCarRepaired;

    /// <summary>The repair controls show: an ordinary generator, or the car while this player holds key and fuel and it is not yet repaired.</summary>
    private bool Repairable => !IsCar || (GameSettings.mobilePicked && GameSettings.mobilePickedFuel && !GameSettings.mobileCarRepaired);

    protected override void Update()
    {
        if (inZoneGenerator1 && ObjectiveZone.Gone(other)) Leave();
        if (Progress.TryGet(out var progress) && progress >= 1f)
        {
            if (GeneratorNumb == CarNumber) GameSettings.mobileCarRepaired = true;
            Smoke?.SetActive(false);
            Fixed?.SetActive(true);
            audiosource?.Stop();
        }
        if (!inZoneGenerator1) audiosource?.Stop();
        else if (GameSettings.mobileRepairing) audiosource?.Play();
        if (RoomController.MatchStartAgain)
        {
            Smoke?.SetActive(true);
            Fixed?.SetActive(false);
        }

        if (!inZoneGenerator1 || !(Repairable || Drivable)) return;
        ObjectiveZone.Hold();
        if (ObjectiveZone.Take(ref GameSettings.mobileUse))
        {
            if (Drivable) Drive();
            else Repair();
        }
        if (ObjectiveZone.Take(ref GameSettings.mobileFixing) && Repairable) Fix();
    }

    protected override void OnGUI()
    {
        if (!inZoneGenerator1) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        var (w, h) = ObjectiveZone.HalfScreen;
        if (!Repairable)
        {
            if (Drivable)
            {
                GeneratorUi?.SetActive(false);
                if (ObjectiveZone.Button(ObjectiveZone.MainButtonRect(), InCarButton, DesktopControls.Use)) Drive();
            }
            else if (!GameSettings.mobilePicked && !GameSettings.mobilePickedFuel) GUI.Label(ObjectiveZone.PromptRect(), Language.Pick(keyfuel_lang));
            else if (GameSettings.mobilePicked && !GameSettings.mobilePickedFuel) GUI.Label(ObjectiveZone.PromptRect(), Language.Pick(fuel_lang));
            return;
        }
        if (ObjectiveZone.Button(ObjectiveZone.MainButtonRect(), RepairButton, DesktopControls.Use)) Repair();
        if (ObjectiveZone.Button(new Rect(w + 100, h - 100, 100, 100), FixingButton, DesktopControls.Jump)) Fix();
    }

    /// <summary>The repair button: shows the repair game, and locks its active bar if that is in the green band.</summary>
    public void Repair()
    {
        GameSettings.mobileRepairing = true;
        repairPressed = true;
        GeneratorUi?.SetActive(true);
        audiosource?.Play();
    }

    /// <summary>The fixing button: pumps the active bar.</summary>
    public static void Fix() => amount = FixingStep;

    /// <summary>The drive button of the repaired car: this player drives away.</summary>
    public static void Drive() => GameSettings.mobileCarDrive = true;
}
