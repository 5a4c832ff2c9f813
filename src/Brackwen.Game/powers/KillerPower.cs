using System.Collections;
using System.Globalization;
using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>
/// The killer's two timed powers, on every copy of the killer. Hiding from view: while the killer's
/// player holds "IsHide", every copy fades the killer's materials out through their "_DissolveValue".
/// Seeing behind walls: for a while the killer's own client tints every survivor's body through the
/// walls ("_XrayInverseColor"). Only the killer's own copy offers them, as two buttons at the left
/// of the screen and on the keys Q and E: hide from its creation and every 60 seconds after, seeing
/// behind walls every 120 seconds; each lasts 15 seconds.
/// </summary>
public sealed class KillerPower : Behaviour
{
    public const float HideOffer = 60f;
    public const float SeeOffer = 120f;
    public const float HideSeconds = 15f;
    public const float SeeSeconds = 15f;
    /// <summary>Blend factor per second of the dissolve towards its target.</summary>
    public const float DissolveRate = 0.2f;
    public const string DissolveProperty = "_DissolveValue";
    public const KeyCode HideKey = KeyCode.Q;
    public const KeyCode SeeKey = KeyCode.E;
    public const float ButtonSize = 100f;

    public static readonly string[] hide_lang = ["隐身", "Hide", "Esconder-se", "Se cacher", "Ocultarse", "Скрыться"];
    public static readonly string[] see_lang =
        ["透视墙壁", "See through walls", "Ver através das paredes", "Voir à travers les murs", "Ver a través de las paredes", "Видеть сквозь стены"];
    /// <summary>Seconds the power still lasts.</summary>
    public static readonly string[] left_lang = ["剩余 {0} 秒", "{0} s left", "faltam {0} s", "encore {0} s", "quedan {0} s", "ещё {0} с"];
    /// <summary>Seconds until the power is offered again.</summary>
    public static readonly string[] again_lang = ["{0} 秒后可用", "again in {0} s", "de novo em {0} s", "à nouveau dans {0} s", "otra vez en {0} s", "снова через {0} с"];

    /// <summary>The killer's materials that dissolve: its own copies of every material of its body and weapons.</summary>
    public Material[] materials = [];
    /// <summary>The materials whose see-through colour the power switches: the survivors' tint.</summary>
    public Material[] MatBehindWalls = [];
    public Texture2D? HidePower;
    public Texture2D? BehindWallsPower;
    /// <summary>Last known hide state.</summary>
    public bool CanHide;
    /// <summary>Seeing behind walls is on (the killer's own client).</summary>
    public bool CanSee;
    public bool showButton_Hide;
    public bool showButton_BehindWalls;
    /// <summary>Current dissolve amount: 0 visible, 1 gone.</summary>
    public float shininess;

    /// <summary>Draws the power buttons at all; the overlay switches it with the in-match menu, the tutorial and the match end.</summary>
    public static bool keepdrawingPowerButtons = true;

    private readonly HideWatch watch = new();
    private NetworkView? view;
    private PlayerNetwork? body;
    private float nextHideOffer, nextSeeOffer, hideEnds, seeEnds;
    private bool clearedForRestart;

    private static readonly WaitForSeconds HideOfferWait = new(HideOffer), SeeOfferWait = new(SeeOffer);
    private static readonly WaitForSeconds HideWait = new(HideSeconds), SeeWait = new(SeeSeconds);
    private static readonly KeyedCache<(int Language, int Seconds, bool Left), string> countdowns =
        new(static k => string.Format(CultureInfo.InvariantCulture, (k.Left ? left_lang : again_lang)[Math.Clamp(k.Language, 0, Language.Count - 1)], k.Seconds));

    public KillerPower()
    {
        Hide = new HideFromView(this);
        SeeBehindWalls = new SeeThroughWalls(this);
    }

    /// <summary>Hiding from view as the owner and the bots use it.</summary>
    public IKillerPower Hide { get; }

    /// <summary>Seeing behind walls as the owner and the bots use it.</summary>
    public IKillerPower SeeBehindWalls { get; }

    /// <summary>This is the copy on the killer's own client (a killer without a view is local).</summary>
    public bool IsMine => view == null || view.isMine;

    private RoomPlayer? Owner => view != null ? view.owner : Net.localPlayer;

    private bool Alive => body == null || !body.playerKilled;

    /// <summary>
    /// The power component of a killer's template, made the first time one of its powers is attached:
    /// it gives the killer dissolving copies of all its materials and the survivors' tint to switch.
    /// </summary>
    public static KillerPower On(GameObject root)
    {
        if (root.GetComponent<KillerPower>() is { } existing) return existing;
        var power = root.AddComponent<KillerPower>();
        power.materials = DissolvingCopies(root);
        power.MatBehindWalls = [SeeThroughTint.Material];
        power.HidePower = OverlayPictures.Hide;
        power.BehindWallsPower = OverlayPictures.SeeBehindWalls;
        return power;
    }

    private static Material[] DissolvingCopies(GameObject root)
    {
        var copies = new Dictionary<Material, Material>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mats = r.sharedMaterials;
            for (int i = 0; i < mats.Length; i++)
            {
                if (mats[i] is not { } m) continue;
                if (!copies.TryGetValue(m, out var copy))
                {
                    copy = new Material(m) { shader = Shader.Find(Shader.Dissolve)!, name = m.name + " (dissolving)" };
                    copy.SetColor("_DissolveEdgeColor", new Color(0.75f, 0.08f, 0.04f));
                    copies[m] = copy;
                }
                mats[i] = copy;
            }
            r.sharedMaterials = mats;
        }
        return copies.Values.ToArray();
    }

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        body = GetComponent<PlayerNetwork>();
    }

    protected override void Start()
    {
        if (!IsMine) return;
        // A hide left over from an earlier life (the body went while hidden) ends with this one.
        if (Owner is { } me && PlayerProps.IsHide.Get(me)) PlayerProps.IsHide.Set(me, false);
        StartCoroutine(OfferHide());
        StartCoroutine(OfferSee());
    }

    protected override void OnDestroy()
    {
        if (!IsMine) return;
        if (CanHide && Net.inRoom && Owner is { } me) PlayerProps.IsHide.Set(me, false);
        // The next body of this client may be a survivor's: the tint must not stay on.
        CanSee = false;
        SetTint();
    }

    private IEnumerator OfferHide()
    {
        while (true)
        {
            showButton_Hide = true;
            nextHideOffer = Time.time + HideOffer;
            yield return HideOfferWait;
        }
    }

    private IEnumerator OfferSee()
    {
        while (true)
        {
            showButton_BehindWalls = true;
            nextSeeOffer = Time.time + SeeOffer;
            yield return SeeOfferWait;
        }
    }

    /// <summary>The hide button: "IsHide" true for 15 seconds. Pressed again while hidden, the 15 seconds start over.</summary>
    public void UseHide()
    {
        if (!IsMine || !showButton_Hide || !Alive || Owner is not { } me) return;
        showButton_Hide = false;
        PlayerProps.IsHide.Set(me, true);
        hideEnds = Time.time + HideSeconds;
        StopCoroutine(nameof(HideTimer));
        StartCoroutine(nameof(HideTimer));
    }

    private IEnumerator HideTimer()
    {
        yield return HideWait;
        if (Owner is { } me) PlayerProps.IsHide.Set(me, false);
    }

    /// <summary>The see-behind-walls button: the survivors show through walls here for 15 seconds.</summary>
    public void UseSeeBehindWalls()
    {
        if (!IsMine || !showButton_BehindWalls || !Alive) return;
        showButton_BehindWalls = false;
        CanSee = true;
        seeEnds = Time.time + SeeSeconds;
        StopCoroutine(nameof(SeeTimer));
        StartCoroutine(nameof(SeeTimer));
    }

    private IEnumerator SeeTimer()
    {
        yield return SeeWait;
        CanSee = false;
    }

    protected override void Update()
    {
        var owner = Owner;
        bool? isHide = PlayerProps.IsHide.TryGet(owner, out var value) ? value : null;
        CanHide = watch.Update(isHide, Net.time, IsMine, name);
        float target = CanHide ? 1f : 0f;
        float blend = Time.deltaTime * DissolveRate;
        foreach (var m in materials)
        {
            shininess = Mathf.Lerp(shininess, target, blend);
            m.SetFloat(DissolveProperty, shininess);
        }
        SetTint();

        if (!IsMine) return;
        if (RoomController.MatchStartAgain) EndHideForRestart(owner);
        else clearedForRestart = false;
        // While a window, a panel of the overlay or the chat's input line has the keys, they are not the powers'.
        if (!keepdrawingPowerButtons || GameSettings.menuOpened) return;
        if (Input.GetKeyDown(HideKey)) Hide.Activate();
        if (Input.GetKeyDown(SeeKey)) SeeBehindWalls.Activate();
    }

    private void SetTint()
    {
        var tint = CanSee ? SeeThroughTint.On : SeeThroughTint.Off;
        foreach (var m in MatBehindWalls) m.SetColor(SeeThroughTint.ColourProperty, tint);
    }

    /// <summary>The match restarts: a hide in progress ends, once.</summary>
    private void EndHideForRestart(RoomPlayer? owner)
    {
        if (clearedForRestart) return;
        clearedForRestart = true;
        StopCoroutine(nameof(HideTimer));
        if (owner != null && PlayerProps.IsHide.Get(owner)) PlayerProps.IsHide.Set(owner, false);
    }

    /// <summary>The hide button's place: left, below the middle.</summary>
    public static Rect HideRect(int screenHeight) => new(50, screenHeight / 2 + 50, ButtonSize, ButtonSize);

    /// <summary>The see-behind-walls button's place: left, above the middle.</summary>
    public static Rect SeeRect(int screenHeight) => new(50, screenHeight / 2 - 50, ButtonSize, ButtonSize);

    protected override void OnGUI()
    {
        if (!keepdrawingPowerButtons) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        if (!IsMine || !Alive) return;
        int h = Screen.height;
        if (PowerButton(HideRect(h), HidePower, showButton_Hide, hide_lang, "Q", CanHide, hideEnds, nextHideOffer)) UseHide();
        if (PowerButton(SeeRect(h), BehindWallsPower, showButton_BehindWalls, see_lang, "E", CanSee, seeEnds, nextSeeOffer)) UseSeeBehindWalls();
    }

    /// <summary>
    /// An offered power is a button with its picture; beside it, its key and name, and how long it
    /// still lasts or, while it is not offered, when it comes back (the picture then shows faded).
    /// </summary>
    private static bool PowerButton(Rect r, Texture2D? picture, bool offered, string[] name_lang, string key, bool active, float ends, float nextOffer)
    {
        bool pressed = false;
        var before = GUI.color;
        if (offered) pressed = picture != null ? GUI.Button(r, picture) : GUI.Button(r, Language.Pick(name_lang));
        else if (picture != null)
        {
            GUI.color = before.WithAlpha(0.35f);
            GUI.DrawTexture(r, picture);
            GUI.color = before;
        }
        var label = new Rect(r.xMax + 6, r.y + 14, 260, 30);
        // Touch play has no keys to name.
        GUI.Label(label, TouchMode.Active ? Language.Pick(name_lang) : keyed[(Language.Pick(name_lang), key)]);
        string? state = active && ends > Time.time ? countdowns[(Language.Index, Seconds(ends), true)]
            : !offered ? countdowns[(Language.Index, Seconds(nextOffer), false)] : null;
        if (state != null) GUI.Label(label with { y = label.y + 30 }, state);
        return pressed;
    }

    private static readonly KeyedCache<(string Name, string Key), string> keyed = new(static k => k.Name + "  [" + k.Key + "]");

    private static int Seconds(float until) => Math.Max(0, (int)MathF.Ceiling(until - Time.time));

    private sealed class HideFromView(KillerPower power) : IKillerPower
    {
        public string PowerId => KillerPowers.Hide.Id;
        public float Cooldown => HideOffer;
        public bool Ready => power.showButton_Hide && power.IsMine && power.Alive;
        public bool Active => power.CanHide;
        public void Activate() => power.UseHide();
    }

    private sealed class SeeThroughWalls(KillerPower power) : IKillerPower
    {
        public string PowerId => KillerPowers.SeeBehindWalls.Id;
        public float Cooldown => SeeOffer;
        public bool Ready => power.showButton_BehindWalls && power.IsMine && power.Alive;
        public bool Active => power.CanSee;
        public void Activate() => power.UseSeeBehindWalls();
    }
}
