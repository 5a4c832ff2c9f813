namespace Brackwen.Game;

/// <summary>
/// The objectives' screens, laid out in 1920x1080 reference pixels on canvases that scale to the
/// window: a safe's keypad (ten keys and its displays), the repair game (three bars, the band to lock
/// them in, the generator's progress) and the phone's screen (its text and the call button).
/// </summary>
internal static class ObjectiveUi
{
    public const string PhoneScreenTemplate = "PhoneScreen";
    private const int Order = 20;

    public static readonly string[] gateLock_lang =
    [
        "大门锁——密码在红色牌子上", "GATE LOCK - the code is on the red signs", "TRANCA DO PORTÃO - o código está nas placas vermelhas",
        "SERRURE DU PORTAIL - le code est sur les panneaux rouges", "CERRADURA DE LA PUERTA - el código está en los carteles rojos",
        "ЗАМОК ВОРОТ - код на красных табличках",
    ];

    public static readonly string[] carKeySafe_lang =
    [
        "车钥匙保险箱——密码在黄色牌子上", "CAR KEY SAFE - the code is on the yellow signs", "COFRE DA CHAVE DO CARRO - o código está nas placas amarelas",
        "COFFRE DE LA CLÉ - le code est sur les panneaux jaunes", "CAJA DE LA LLAVE DEL COCHE - el código está en los carteles amarillos",
        "СЕЙФ С КЛЮЧОМ - код на жёлтых табличках",
    ];

    public static readonly string[] keypadHint_lang =
    [
        "用数字键或点击按钮输入；输入过多会清空。", "Digit keys or click the buttons; too many digits clear it.",
        "Teclas numéricas ou clique nos botões; dígitos demais apagam.", "Touches numériques ou cliquez sur les boutons ; trop de chiffres effacent.",
        "Teclas numéricas o haz clic en los botones; demasiados dígitos lo borran.", "Цифровые клавиши или кнопки; лишние цифры стирают ввод.",
    ];

    public static readonly string[] keypadTouchHint_lang =
    [
        "点按按钮输入；输入过多会清空。", "Tap the buttons; too many digits clear it.",
        "Toque nos botões; dígitos demais apagam.", "Touchez les boutons ; trop de chiffres effacent.",
        "Toca los botones; demasiados dígitos lo borran.", "Нажимайте кнопки; лишние цифры стирают ввод.",
    ];

    public static readonly string[] repair_lang = ["修理", "REPAIR", "REPARO", "RÉPARATION", "REPARACIÓN", "РЕМОНТ"];

    /// <summary>How the repair game is played; {0} is the key of the wrench (the repair button), {1} the pump's.</summary>
    public static readonly string[] repairHint_lang =
    [
        "用打气筒（{1}）把亮着的条推进绿色区域，再用扳手锁定（{0}）。三条都锁定即完成一轮。",
        "Pump the lit bar into the green band with the pump ({1}), then lock it with the wrench ({0}). Lock all three for a step.",
        "Encha a barra acesa até a faixa verde com a bomba ({1}) e trave-a com a chave ({0}). Trave as três para um passo.",
        "Remplissez la barre allumée jusqu'à la bande verte avec la pompe ({1}), puis bloquez-la avec la clé ({0}). Bloquez les trois pour une étape.",
        "Llena la barra encendida hasta la franja verde con la bomba ({1}) y fíjala con la llave ({0}). Fija las tres para un paso.",
        "Накачайте светящуюся полосу до зелёной зоны насосом ({1}) и зафиксируйте ключом ({0}). Зафиксируйте все три за шаг.",
    ];

    public static readonly string[] repairTouchHint_lang =
    [
        "用打气筒按钮把亮着的条推进绿色区域，再点扳手锁定。三条都锁定即完成一轮。",
        "Tap the pump to raise the lit bar into the green band, then tap the wrench to lock it. Lock all three for a step.",
        "Toque na bomba até a barra acesa chegar à faixa verde e toque na chave para travá-la. Trave as três para um passo.",
        "Touchez la pompe pour monter la barre allumée jusqu'à la bande verte, puis la clé pour la bloquer. Bloquez les trois pour une étape.",
        "Toca la bomba hasta que la barra encendida llegue a la franja verde y toca la llave para fijarla. Fija las tres para un paso.",
        "Нажимайте насос, пока светящаяся полоса не дойдёт до зелёной зоны, затем ключ, чтобы её зафиксировать. Зафиксируйте все три за шаг.",
    ];

    public static readonly string[] call_lang = ["呼叫", "CALL", "LIGAR", "APPELER", "LLAMAR", "ПОЗВОНИТЬ"];
    /// <summary>The call button on desktop; {0} is the key that presses it.</summary>
    public static readonly string[] callKey_lang = ["呼叫 [{0}]", "CALL [{0}]", "LIGAR [{0}]", "APPELER [{0}]", "LLAMAR [{0}]", "ПОЗВОНИТЬ [{0}]"];

    public static void Register() => Templates.Set(PhoneScreenTemplate, PhoneScreen);

    private static GameObject Screen(string name)
    {
        var canvas = Ui.Canvas(name, Order);
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<CanvasFit>();
        return canvas;
    }

    /// <summary>A safe's keypad on the right of the screen: title, the two displays, ten keys that press the safe's digits, and the hint.</summary>
    public static GameObject Keypad(Safe safe, bool car)
    {
        var canvas = Screen(car ? "CarKeyPadCanvas" : "KeyPadCanvas");
        var panel = KeypadPanel(canvas);
        var rim = car ? ObjectivePictures.Amber : ObjectivePictures.SignRed;
        Ui.Box(panel, "Rim", new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(440f, 12f), rim);
        Ui.Localized(Ui.Label(panel, "Title", "", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(400f, 80f), 24, Ui.Bone), car ? carKeySafe_lang : gateLock_lang);
        var lcd = Ui.Box(panel, "Display", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(300f, 76f), new Color(0.02f, 0.05f, 0.03f, 1f));
        safe.Text1 = Ui.Label(lcd, "Typed", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280f, 70f), 54, Color.white);
        safe.Text2 = Ui.Label(panel, "Echo", "", new Vector2(0.5f, 1f), new Vector2(0f, -206f), new Vector2(300f, 30f), 20, Color.white);
        KeyGrid(panel, safe.KeyPad);
        KeyedHint.On(Ui.Label(panel, "Hint", "", new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(400f, 56f), 17, Ui.Ash), keypadHint_lang, keypadTouchHint_lang);
        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// A keypad's panel, right of the middle and a little low: clear of the HUD's buttons along the right
    /// edge (and of the touch controls' buttons), of the objectives' buttons in the middle and of the notices at the top.
    /// </summary>
    private static GameObject KeypadPanel(GameObject canvas) =>
        Ui.Box(canvas, "Keypad", new Vector2(0.5f, 0.5f), new Vector2(390f, -110f), new Vector2(440f, 700f), Ui.Panel);

    /// <summary>Ten keys in the rows 1 2 3, 4 5 6, 7 8 9 and 0 below the panel's displays, each pressing its digit.</summary>
    private static void KeyGrid(GameObject panel, Action<int> press)
    {
        int[] order = [1, 2, 3, 4, 5, 6, 7, 8, 9, 0];
        for (int i = 0; i < order.Length; i++)
        {
            int digit = order[i];
            int row = i / 3, col = i == 9 ? 1 : i % 3;
            var at = new Vector2((col - 1) * 118f, -280f - row * 96f);
            Ui.Button(panel, "Key" + digit, digit.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 1f), at,
                new Vector2(104f, 84f), () => press(digit), fontSize: 40);
        }
    }

    /// <summary>The repair game left of the buttons: three bars with the band marked on the active one, the progress below, the hint.</summary>
    public static GameObject RepairGame()
    {
        var canvas = Screen("GeneratorUi");
        var game = canvas.AddComponent<GeneratorUi>();
        // A little low, clear of the notices at the top, of the chat and voice buttons at the upper left
        // and of the touch controls' stick at the lower left.
        var panel = Ui.Box(canvas, "Repair", new Vector2(0.5f, 0.5f), new Vector2(-380f, -80f), new Vector2(420f, 620f), Ui.Panel);
        Ui.Box(panel, "Rim", new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(420f, 12f), ObjectivePictures.SignRed);
        Ui.Localized(Ui.Label(panel, "Title", "", new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(380f, 50f), 32, Ui.Bone), repair_lang);
        game.GreenLight = ObjectivePictures.Bar("green light", new Color(0.1f, 0.55f, 0.15f), new Color(0.35f, 1f, 0.4f));
        game.BlackLight = ObjectivePictures.Bar("black light", new Color(0.25f, 0.08f, 0.05f), new Color(0.85f, 0.3f, 0.12f));
        var bars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var well = Ui.Box(panel, "Well" + (i + 1), new Vector2(0.5f, 1f), new Vector2((i - 1) * 110f, -250f), new Vector2(70f, 300f), new Color(0.02f, 0.02f, 0.02f, 1f));
            var bar = Ui.Fill(well, "Bar" + (i + 1), Color.white, blocksPointer: false).GetComponent<Image>()!;
            bar.type = ImageType.Filled;
            bar.fillMethod = FillMethod.Vertical;
            bar.fillAmount = 0f;
            bar.sprite = game.BlackLight;
            bars[i] = bar;
            var band = Ui.Fill(well, "Band", new Color(0.3f, 1f, 0.35f, 0.55f), blocksPointer: false);
            game.BandMarks[i] = band.GetComponent<RectTransform>();
        }
        (game.Bar1, game.Bar2, game.Bar3) = (bars[0], bars[1], bars[2]);
        var track = Ui.Box(panel, "Progress", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(340f, 26f), new Color(0.02f, 0.02f, 0.02f, 1f));
        var big = Ui.Fill(track, "BigBar", new Color(0.95f, 0.62f, 0.15f), blocksPointer: false).GetComponent<Image>()!;
        big.type = ImageType.Filled;
        big.fillMethod = FillMethod.Horizontal;
        big.fillAmount = 0f;
        game.BigBar = big;
        KeyedHint.On(Ui.Label(panel, "Hint", "", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(390f, 110f), 18, Ui.Ash),
            repairHint_lang, repairTouchHint_lang, DesktopControls.Use, DesktopControls.Jump);
        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>A locker's keypad while its player stands at it, laid out as a safe's: the title, what has been typed, ten keys.</summary>
    public static Text LockerDisplay(Standalone.Safe locker)
    {
        var canvas = Screen("LockerDisplay");
        var panel = KeypadPanel(canvas);
        Ui.Box(panel, "Rim", new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(440f, 12f), Ui.Ash);
        KeyedHint.On(Ui.Label(panel, "Title", "", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(400f, 80f), 22, Ui.Bone), lockerHint_lang, lockerTouchHint_lang);
        var lcd = Ui.Box(panel, "Display", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(300f, 76f), new Color(0.02f, 0.05f, 0.03f, 1f));
        var typed = Ui.Label(lcd, "Typed", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280f, 70f), 54, Color.white);
        KeyGrid(panel, locker.Press);
        canvas.AddComponent<ZoneScreen>().zone = locker;
        return typed;
    }

    public static readonly string[] lockerHint_lang =
    [
        "柜子：用数字键或按钮输入密码", "LOCKER - type the code on the digit keys or the buttons", "ARMÁRIO - digite o código nas teclas numéricas ou nos botões",
        "CASIER - tapez le code sur les touches numériques ou les boutons", "TAQUILLA - escribe el código con las teclas numéricas o los botones",
        "ШКАФЧИК - наберите код цифровыми клавишами или кнопками",
    ];

    public static readonly string[] lockerTouchHint_lang =
    [
        "柜子：点按按钮输入密码", "LOCKER - tap the code on the buttons", "ARMÁRIO - toque o código nos botões",
        "CASIER - touchez le code sur les boutons", "TAQUILLA - toca el código en los botones", "ШКАФЧИК - наберите код кнопками",
    ];

    /// <summary>The phone's screen: its text and the call button, below the middle of the screen.</summary>
    private static GameObject PhoneScreen()
    {
        var canvas = Screen(PhoneScreenTemplate);
        var panel = Ui.Box(canvas, "Phone", new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(900f, 220f), Ui.Panel);
        Ui.Box(panel, "Rim", new Vector2(0.5f, 1f), new Vector2(0f, -5f), new Vector2(900f, 10f), ObjectivePictures.SignRed);
        Ui.Label(panel, "Text", "", new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(860f, 90f), 28, Ui.Bone);
        var caption = Ui.Button(panel, "CallButton", "", new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(300f, 70f), () => { }, fontSize: 30);
        KeyedHint.On(caption, callKey_lang, call_lang, DesktopControls.Use);
        return canvas;
    }
}

/// <summary>Shows a locker's keypad (the canvas's first child) while its player stands at it and it still has a display.</summary>
public sealed class ZoneScreen : Behaviour
{
    public Standalone.Safe? zone;
    private GameObject? panel;

    protected override void Start() => panel = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    protected override void Update()
    {
        bool show = zone != null && zone.inZone && zone.Text != null;
        if (panel != null && panel.activeSelf != show) panel.SetActive(show);
    }
}
