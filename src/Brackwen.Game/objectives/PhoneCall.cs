namespace Brackwen.Game;

/// <summary>
/// The police phone: once generators 1, 2 and 3 are repaired, a call brings the rescue vehicle to
/// the first gate on every client and opens its escape zone. The local survivor at the phone reads
/// whether it has a signal and gets the call button; every client judges a call on its own copies
/// of the generators' progress, so a call without signal only plays the no-signal answer.
/// </summary>
public class PhoneCall : Behaviour
{
    public bool inZonephone;
    public Collider? other;
    /// <summary>The template of the phone's screen: one text and one call button.</summary>
    public string? TextPrefab;
    public GameObject? TextObj;
    public Text? theText;
    public Button? CallButton;
    public AudioSource? PhoneSounds;
    public AudioClip? PoliceVoice;
    public AudioClip? PhoneNoSignal;
    /// <summary>The rescue vehicle, hidden until a call succeeds.</summary>
    public GameObject? PoliceCar;
    /// <summary>The last values read of the progress of generators 1, 2 and 3.</summary>
    public float generator1, generator2, generator3;

    public static readonly string[] PhoneFixed_lang =
    [
        "警察在第一道门口，快速向他们逃跑", "Police in First gate, go fast to them to escape", "Polícia no primeiro portão, vá rápido para eles para escapar",
        "Police dans la première porte, aller vite à eux pour échapper", "La policía en la primera puerta, ve rápido a ellos para escapar",
        "Полиция в первых воротах, идите быстро к ним, чтобы убежать",
    ];

    public static readonly string[] PhoneProblem_lang =
    [
        "沒有信號，請修理3發電機", "There is no signal, Please repair The 3 Generators", "Não há sinal, por favor conserte os 3 geradores",
        "Il n'y a pas de signal, veuillez réparer les 3 générateurs", "No hay señal, por favor repare los 3 generadores", "Сигнала нет, отремонтируйте 3 генератора",
    ];

    private NetworkView? view;

    /// <summary>The text when a call cannot get through.</summary>
    protected virtual string[] ProblemText => PhoneProblem_lang;

    private static readonly int[] PoliceGenerators = [1, 2, 3];

    /// <summary>The numbers of the generators this phone needs running.</summary>
    public virtual IReadOnlyList<int> NeededGenerators => PoliceGenerators;

    /// <summary>Each generator the phone needs has run at least once as last read.</summary>
    public virtual bool RequirementMet => generator1 >= 1f && generator2 >= 1f && generator3 >= 1f;

    /// <summary>Every generator the phone needs reads below 1 (as after the round end's reset).</summary>
    protected virtual bool AllBroken => generator1 < 1f && generator2 < 1f && generator3 < 1f;

    protected virtual void ReadGenerators()
    {
        if (RoomProps.Generator[1].TryGet(out var g1)) generator1 = g1;
        if (RoomProps.Generator[2].TryGet(out var g2)) generator2 = g2;
        if (RoomProps.Generator[3].TryGet(out var g3)) generator3 = g3;
    }

    /// <summary>A successful call: the police phone marks the rescue as on its way.</summary>
    protected virtual void Answered() => EscapeWaysUI.IsPoliceArrived = true;

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        PhoneSounds ??= GetComponent<AudioSource>();
        if (TextPrefab != null && Templates.Has(TextPrefab))
        {
            TextObj = Templates.Instantiate(TextPrefab, Vector3.Zero, Quaternion.Identity);
            theText = TextObj.GetComponentInChildren<Text>(true);
            CallButton = TextObj.GetComponentInChildren<Button>(true);
            CallButton?.onClick.AddListener(PhoneCalling);
            TextObj.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (TextObj) Destroy(TextObj!);
    }

    protected override void OnTriggerEnter(Collider c)
    {
        if (!ObjectiveZone.IsLocalSurvivor(c)) return;
        inZonephone = true;
        other = c;
        // Chosen as the player arrives; it does not change while the player stays.
        if (theText) theText!.text = Language.Pick(RequirementMet ? PhoneFixed_lang : ProblemText);
        TextObj?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider c)
    {
        if (!inZonephone || c != other) return;
        Leave();
    }

    private void Leave()
    {
        TextObj?.SetActive(false);
        inZonephone = false;
        other = null;
        ObjectiveZone.DropRequests();
    }

    protected override void Update()
    {
        if (inZonephone && ObjectiveZone.Gone(other)) Leave();
        ReadGenerators();
        if (AllBroken) PoliceCar?.SetActive(false);
        if (RoomController.MatchStartAgain) GameSettings.PoliceArrived = false;
        if (!inZonephone) return;
        ObjectiveZone.Hold();
        if (ObjectiveZone.Take(ref GameSettings.mobileUse)) PhoneCalling();
    }

    /// <summary>The call button: the call goes to every client.</summary>
    public void PhoneCalling()
    {
        if (view != null) RemoteCalls.PhoneCallingPun.Send(view);
    }

    [RemoteCall]
    public void PhoneCallingPun()
    {
        if (RequirementMet)
        {
            if (PhoneSounds != null) PhoneSounds.clip = PoliceVoice;
            PoliceCar?.SetActive(true);
            GameSettings.PoliceArrived = true;
            Answered();
        }
        else if (PhoneSounds != null) PhoneSounds.clip = PhoneNoSignal;
        PhoneSounds?.Play();
    }
}

/// <summary>The hospital phone: as the police phone, but it needs generators 0 to 3, and the escape-ways panel's police mark stays as it was.</summary>
public sealed class PhoneCallhospital : PhoneCall
{
    /// <summary>The last value read of the progress of generator 0.</summary>
    public float generator4;

    public static new readonly string[] PhoneProblem_lang =
    [
        "沒有信號，請修理4發電機", "There is no signal, Please repair The 4 Generators", "Não há sinal, por favor conserte os 4 geradores",
        "Il n'y a pas de signal, veuillez réparer les 4 générateurs", "No hay señal, por favor repare los 4 generadores", "Сигнала нет, отремонтируйте 4 генератора",
    ];

    private static readonly int[] HospitalGenerators = [0, 1, 2, 3];

    protected override string[] ProblemText => PhoneProblem_lang;
    public override IReadOnlyList<int> NeededGenerators => HospitalGenerators;
    public override bool RequirementMet => base.RequirementMet && generator4 >= 1f;
    protected override bool AllBroken => base.AllBroken && generator4 < 1f;

    protected override void ReadGenerators()
    {
        base.ReadGenerators();
        if (RoomProps.Generator[0].TryGet(out var g0)) generator4 = g0;
    }

    protected override void Answered() { }
}
