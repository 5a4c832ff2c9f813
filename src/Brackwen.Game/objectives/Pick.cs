namespace Brackwen.Game;

/// <summary>
/// A pickup of the car escape: the car key (in the car-key safe) or the fuel can (placed each round).
/// The local survivor in its zone gets a prompt and a pickup button; taking it raises this client's
/// flag, and once the pickup sound has played the pickup disappears for everyone, stored for the room.
/// Only the player who holds the key can take the fuel.
/// </summary>
public sealed class Pick : Behaviour
{
    public bool IsFuel;
    public bool inZoneKey;
    public Collider? other;
    public Texture2D? PickIt;
    public AudioSource? audios;
    /// <summary>The networked identifier this pickup has on every client.</summary>
    public int id;

    public static readonly string[] pick_lang =
    [
        "选择钥匙，去找燃料", "Pick The Key and go find Fuel", "Escolha a chave e vá encontrar o combustível",
        "Choisissez la clé et allez chercher du carburant", "Elige la llave e ir a buscar combustible", "Выберите ключ и найдите Найти Топливо",
    ];

    public static readonly string[] GetKeyCar_lang =
    [
        "请先拿到车钥匙", "Please get the key of car first", "Por favor, pegue a chave do carro primeiro",
        "S'il vous plaît obtenir la clé de voiture d'abord", "Por favor, primero obtenga la llave del automóvil", "Сначала получите ключ от автомобиля",
    ];

    public static readonly string[] pickduel_lang =
    [
        "选择燃料并去车上", "Pick fuel and go to the car", "Escolha combustível e vá para o carro",
        "Choisissez le carburant et allez à la voiture", "Elige combustible e ir al coche", "Подберите топливо и идите в машину",
    ];

    private NetworkView? view;
    private bool sent;

    protected override void Awake()
    {
        audios = GetComponent<AudioSource>();
        view = GetComponent<NetworkView>();
    }

    protected override void OnEnable() => sent = false;

    protected override void OnTriggerEnter(Collider c)
    {
        if (!ObjectiveZone.IsLocalSurvivor(c)) return;
        inZoneKey = true;
        other = c;
    }

    protected override void OnTriggerExit(Collider c)
    {
        if (!inZoneKey || c != other) return;
        inZoneKey = false;
        ObjectiveZone.DropRequests();
    }

    /// <summary>The prompt the local player reads in the zone.</summary>
    public string Prompt => Language.Pick(!IsFuel ? pick_lang : GameSettings.mobilePicked ? pickduel_lang : GetKeyCar_lang);

    protected override void Update()
    {
        if (inZoneKey && ObjectiveZone.Gone(other)) inZoneKey = false;
        if (inZoneKey)
        {
            ObjectiveZone.Hold();
            if (ObjectiveZone.Take(ref GameSettings.mobileUse)) Press();
        }
        bool taken = IsFuel ? GameSettings.mobilePickedFuel : GameSettings.mobilePicked;
        // Gone for everyone once the pickup sound has played; this client's own handler takes it at once.
        // Not while the round restarts: the flags of the round that ended may not have been lowered yet.
        if (taken && !sent && !RoomController.MatchStartAgain && !(audios != null && audios.isPlaying) && view != null)
        {
            sent = true;
            (IsFuel ? RemoteCalls.hideFuel : RemoteCalls.hidekey).Send(view);
        }
    }

    protected override void OnGUI()
    {
        if (!inZoneKey) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        GUI.Label(ObjectiveZone.PromptRect(), Prompt);
        if (ObjectiveZone.Button(ObjectiveZone.MainButtonRect(), PickIt, DesktopControls.Use)) Press();
    }

    /// <summary>The pickup button: the key is taken; the fuel only by the player who holds the key. The sound plays either way.</summary>
    public void Press()
    {
        if (!IsFuel) GameSettings.mobilePicked = true;
        else if (GameSettings.mobilePicked) GameSettings.mobilePickedFuel = true;
        audios?.Play();
    }

    [RemoteCall]
    public void hidekey()
    {
        EscapeWaysUI.IsCarKeytaken = true;
        inZoneKey = false;
        gameObject.SetActive(false);
    }

    [RemoteCall]
    public void hideFuel()
    {
        EscapeWaysUI.IsCarFueltaken = true;
        inZoneKey = false;
        Destroy(gameObject);
    }
}
