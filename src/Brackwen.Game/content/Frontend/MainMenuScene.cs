/*
 * Builds the main menu in one pass of Build: two canvases, one music object and the components
 * that drive them. The helper methods pass little back; each creates a panel and stores it, with
 * the labels that change, in the fields of the ConnectMenu it is given, so those fields are the
 * state they share. That makes the order of calls matter: the side panels and the connection
 * screen use objects that BuildMainPanel has stored first. Button handlers are bound to the
 * components here, and panels that open on demand are switched off once their children exist.
 */
namespace Brackwen.Game;

/// <summary>
/// The main menu scene "_MainMenu" (build index 1): the menu object (tag "menu") with its canvas panels,
/// the connection screen over it, and the inbox, rating and report side panels.
/// </summary>
internal static class MainMenuScene
{
    /// <summary>
    /// These names go into the menu's prefab fields as plain strings, so a template must be known
    /// under exactly the same text to be found by them.
    /// </summary>
    public const string RoomControllerTemplate = "RoomController";
    public const string BuySpotTemplate = "BuySpot";
    public const string SurviveSpotTemplate = "SurviveSpot";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Wires the scene from the root down. The ConnectMenu component must exist before the panel
    /// helpers run, because they write to its fields and take its methods as click handlers.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Asked for before the first canvas is made; only the call matters here, its result is not
        // kept.
        World.Current.Module<CanvasSystem>();

        // Built first so that, each frame, the menu's own checks run after the screen's.
        var screen = BuildConnectionScreen(Ui.Canvas("ConnectingCanvas", 20));

        var root = Ui.Canvas("ConnectMenu", 0);
        root.tag = ConnectMenu.MenuTag;
        root.AddComponent<SetupGUIStyles>();
        // Added only while MapSettings.instance is unset, so building the menu with one already
        // present does not put a second on this root.
        if (!MapSettings.instance) root.AddComponent<MapSettings>();
        root.AddComponent<OptionsSettings>();
        root.AddComponent<OptionsWindow>();
        root.AddComponent<ControlsWindow>();
        var menu = root.AddComponent<ConnectMenu>();
        // Each map's preview is looked up by its name and stays null for a map without a skyline;
        // defaultMapPreview, set next, is the picture for that case.
        menu.availableMaps = Maps.All.Select(m => new AvailableMaps { mapName = m.Name, mapPreview = MapPreviews.For(m.Name) }).ToArray();
        menu.defaultMapPreview = MapPreviews.Default;
        menu.roomControllerPrefab = RoomControllerTemplate;
        menu.buySpotPrefab = BuySpotTemplate;
        menu.SurviveSpotPrefab = SurviveSpotTemplate;
        (menu.buttonSource, menu.ButtonSound, menu.ButtonSound2) = ClickSounds(root);
        // The music source sits on an object of its own that is not parented to the menu root; the
        // menu only gets a reference to it.
        menu.musicSource = BuildMusic();
        // The backdrop leaves the pointer alone, unlike the other full-size fills, which use the
        // default and catch clicks. It is made first, so the title and panels come after it among
        // the root's children.
        Ui.Fill(root, "night", Ui.Night, blocksPointer: false);
        Ui.Label(root, "title", "BRACKWEN", new Vector2(0.72f, 0.88f), Vector2.Zero, new Vector2(520, 80), 64, Ui.Blood);

        BuildMainPanel(root, menu);
        BuildMessagePanel(root, menu);
        BuildCharacterModes(root, menu);
        BuildLanguagePanel(root, menu);
        BuildRoomLocked(root, menu);
        // Needs BuildMainPanel to have run: it stores the panel in menu.mainmenu, on which the
        // side panels' opening buttons are placed. Called earlier, it would pass null and fail at
        // the first button.
        BuildSidePanels(root, menu.mainmenu!);
        // Dark enough that the panels under a GUI window do not read through it.
        menu.BrowsewinProtector = Ui.Fill(root, "BrowsewinProtector", new Color(0f, 0f, 0f, 0.85f));
        // Starts hidden; while active it is a full-size fill that also takes the pointer, so the
        // panels beneath it cannot be clicked.
        menu.BrowsewinProtector.SetActive(false);
        // The connection screen and the menu share one Text for the player count, so a write by
        // either shows in the main panel. The label exists only after BuildMainPanel, hence the
        // assignment this late, although the screen itself was made first.
        screen.ConnectPlayers = menu.PlayerOnline;
    }

    /// <summary>
    /// Hands its results over through the menu's fields: the heading, the two counters and, at the
    /// end, the panel itself, which stays active.
    /// </summary>
    private static void BuildMainPanel(GameObject root, ConnectMenu menu)
    {
        var panel = Ui.Box(root, "mainmenu", new Vector2(0.72f, 0.56f), Vector2.Zero, new Vector2(420, 250), Ui.Panel);
        menu.maintxt = Ui.Label(panel, "maintxt", "Main Menu", new Vector2(0.5f, 0.88f), Vector2.Zero, new Vector2(400, 36), 26, Ui.Blood);
        // The texts run Chinese, English, Portuguese, French, Spanish, Russian, the order of the
        // language index, here and in the other localized labels. Swapping two of them would show
        // the wrong language with no error.
        Ui.Localized(Ui.Label(panel, "online", "", new Vector2(0.5f, 0.64f), new Vector2(-60, 0), new Vector2(220, 28), 17, Ui.Ash, TextAnchor.MiddleLeft),
            "在线玩家", "Players online", "Jogadores online", "Joueurs en ligne", "Jugadores en línea", "Игроков онлайн");
        // Caption and number share a row without touching: the caption, 220 wide at -60, spans
        // -170 to 50, and the number, 120 wide at 130, spans 70 to 190. Both fit in the panel's
        // half width of 210. The rooms row repeats the same figures.
        menu.PlayerOnline = Ui.Label(panel, "PlayerOnline", "0", new Vector2(0.5f, 0.64f), new Vector2(130, 0), new Vector2(120, 28), 17, Ui.Bone, TextAnchor.MiddleRight);
        Ui.Localized(Ui.Label(panel, "rooms", "", new Vector2(0.5f, 0.5f), new Vector2(-60, 0), new Vector2(220, 28), 17, Ui.Ash, TextAnchor.MiddleLeft),
            "房间", "Rooms", "Salas", "Salles", "Salas", "Комнаты");
        menu.RoomsOnline = Ui.Label(panel, "RoomsOnline", "0", new Vector2(0.5f, 0.5f), new Vector2(130, 0), new Vector2(120, 28), 17, Ui.Bone, TextAnchor.MiddleRight);
        menu.mainmenu = panel;
    }

    /// <summary>
    /// Places the news box in the same column as the main panel, both anchored at 0.72 across and
    /// 420 wide. Only the news text carries a LocalizedText; the heading is a plain label that the
    /// menu holds in whatsnews.
    /// </summary>
    private static void BuildMessagePanel(GameObject root, ConnectMenu menu)
    {
        var panel = Ui.Box(root, "messagebox", new Vector2(0.72f, 0.22f), Vector2.Zero, new Vector2(420, 130), Ui.Panel);
        menu.whatsnews = Ui.Label(panel, "whatsnews", "Message", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(400, 30), 20, Ui.Blood);
        Ui.Localized(Ui.Label(panel, "news", "", new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(390, 70), 15, Ui.Bone),
            "雾又笼罩了布拉克文。找到钥匙，修好发电机，呼叫救援，千万不要分开。",
            "The fog is back over Brackwen. Find the keys, fix the generators, call for help, and do not split up.",
            "A névoa voltou a Brackwen. Encontre as chaves, conserte os geradores, peça ajuda e não se separem.",
            "Le brouillard est revenu sur Brackwen. Trouvez les clés, réparez les générateurs, appelez à l'aide et restez ensemble.",
            "La niebla ha vuelto a Brackwen. Encontrad las llaves, arreglad los generadores, pedid ayuda y no os separéis.",
            "Туман снова над Бракуэном. Найдите ключи, почините генераторы, вызовите помощь и не разделяйтесь.");
        menu.messagebox = panel;
    }

    /// <summary>
    /// Builds the choice between the two character modes, hidden at first and kept in
    /// menu.menucharacter.
    /// </summary>
    private static void BuildCharacterModes(GameObject root, ConnectMenu menu)
    {
        var panel = Ui.Box(root, "menucharacter", Centre, Vector2.Zero, new Vector2(520, 260), Ui.Panel);
        menu.charactertxt = Ui.Label(panel, "charactertxt", "Character", new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(480, 40), 28, Ui.Blood);
        // Ui.Button returns the caption, not the button, so the menu's fields hold the Text whose
        // wording can change, while the click handler is already bound. At 200 wide and 120 either
        // side of the centre, the two buttons leave a gap of 40.
        menu.victimstxt = Ui.OneLine(Ui.Button(panel, "victims", "Victims", Centre, new Vector2(-120, 0), new Vector2(200, 70), menu.victims, 22));
        menu.murdertxt = Ui.OneLine(Ui.Button(panel, "murders", "Murder", Centre, new Vector2(120, 0), new Vector2(200, 70), menu.murders, 22));
        Ui.Button(panel, "exit", "X", new Vector2(0.5f, 0.14f), Vector2.Zero, new Vector2(60, 36), menu.characterexit);
        panel.SetActive(false);
        menu.menucharacter = panel;
    }

    /// <summary>
    /// Covers the whole canvas and, by Ui.Fill's default, takes the pointer, so the panels made
    /// before it get no clicks while it is up. Nothing here switches it off: it starts visible.
    /// </summary>
    private static void BuildLanguagePanel(GameObject root, ConnectMenu menu)
    {
        var panel = Ui.Fill(root, "LangueBlock", new Color(0.02f, 0.01f, 0.015f, 0.97f));
        Ui.Label(panel, "heading", "语言 · Language · Língua · Langue · Idioma · Язык", new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(800, 40), 24, Ui.Ash);
        // The argument is a direction, not a language index: 0 for the back arrow and 1 for the
        // forward arrow.
        Ui.Button(panel, "back", "<", Centre, new Vector2(-190, 0), new Vector2(60, 54), () => menu.change_lang(0), 26);
        // The starting text is only a first value; the menu holds this label in text_lang to show
        // the language being chosen.
        menu.text_lang = Ui.Label(panel, "text_lang", "English", Centre, Vector2.Zero, new Vector2(280, 54), 34, Ui.Bone);
        Ui.Button(panel, "forward", ">", Centre, new Vector2(190, 0), new Vector2(60, 54), () => menu.change_lang(1), 26);
        Ui.OneLine(Ui.Button(panel, "accept", "OK", new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(160, 48), menu.AcceptLangue, 22));
        menu.LangueBlock = panel;
    }

    /// <summary>
    /// Builds the notice for a room that cannot be joined any more. It is hidden at first, and its
    /// OK button calls the menu's hideroomlockedUI.
    /// </summary>
    private static void BuildRoomLocked(GameObject root, ConnectMenu menu)
    {
        var panel = Ui.Box(root, "RoomisLocked", Centre, Vector2.Zero, new Vector2(420, 180), Ui.Panel);
        Ui.Localized(Ui.Label(panel, "text", "", new Vector2(0.5f, 0.65f), Vector2.Zero, new Vector2(390, 60), 18, Ui.Bone),
            "房间已关闭：比赛已经开始。", "This room is closed: its match has begun.", "Esta sala está fechada: a partida já começou.",
            "Cette salle est fermée : son match a commencé.", "Esta sala está cerrada: su partida ya empezó.", "Комната закрыта: матч уже начался.");
        Ui.OneLine(Ui.Button(panel, "ok", "OK", new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(120, 40), menu.hideroomlockedUI));
        panel.SetActive(false);
        menu.RoomisLocked = panel;
    }

    /// <summary>The inbox, rating and report panels with the buttons that open them (on the main panel).</summary>
    private static void BuildSidePanels(GameObject root, GameObject mainPanel)
    {
        // The inbox, Starsmanager and MailSender components sit on this holder, which stays
        // active, while the panels they show and hide are its children. Put on a panel instead, a
        // component would be switched off along with it.
        var side = new GameObject("SidePanels");
        side.AddComponent<RectTransform>();
        side.transform.SetParent(root.transform, false);
        // Stretched over the root so that the anchors of the panels inside are fractions of the
        // full canvas, just as for panels placed directly on the root.
        var stretch = side.GetComponent<RectTransform>()!;
        stretch.anchorMin = Vector2.Zero;
        stretch.anchorMax = Vector2.One;
        stretch.sizeDelta = Vector2.Zero;

        var box = side.AddComponent<inbox>();
        // The inbox gets the main panel as well as its own, since both take the same place on the
        // screen.
        box.menu = mainPanel;
        // In the main panel's place and no lower, clear of the message box under it.
        box.Panel = Ui.Box(side, "inboxPanel", new Vector2(0.72f, 0.56f), Vector2.Zero, new Vector2(440, 300), Ui.Panel);
        Ui.Localized(Ui.Label(box.Panel, "heading", "", new Vector2(0.5f, 0.92f), Vector2.Zero, new Vector2(400, 34), 24, Ui.Blood),
            "收件箱", "Inbox", "Mensagens", "Messages", "Mensajes", "Входящие");
        box._Message = Ui.Label(box.Panel, "_Message", "", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(400, 40), 16, Ui.Bone);
        // One sprite serves both as the inbox's default image and as the first content of its
        // three pictures, so they show a plain plate before any other image is set.
        var fallback = Sprite.Create(Texture2D.Solid(new Color(0.18f, 0.08f, 0.09f), "inbox-default"));
        box.defaultImg = fallback;
        // Makes one picture at a horizontal offset. With a width of 120 and offsets of -135, 0 and
        // 135, neighbours are 15 apart, and each stands above the link button with the same
        // offset.
        Image Picture(float x)
        {
            var image = Ui.Rect(box.Panel!, "img", new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(120, 90)).AddComponent<Image>();
            image.sprite = fallback;
            return image;
        }
        (box.img, box.img2, box.img3) = (Picture(-135), Picture(0), Picture(135));
        Ui.OneLine(Ui.Button(box.Panel, "youtube", "YouTube", new Vector2(0.5f, 0.24f), new Vector2(-135, 0), new Vector2(120, 36), box.Youtube, 15));
        Ui.OneLine(Ui.Button(box.Panel, "discord", "Discord", new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(120, 36), box.Discord, 15));
        Ui.OneLine(Ui.Button(box.Panel, "instagram", "Instagram", new Vector2(0.5f, 0.24f), new Vector2(135, 0), new Vector2(120, 36), box.instagram, 15));
        // Closing uses the same inbox_act as the opening button, but without the check for
        // messages.
        Ui.Button(box.Panel, "close", "X", new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(60, 32), box.inbox_act);
        box.Panel.SetActive(false);

        var stars = side.AddComponent<Starsmanager>();
        stars.StarsHolder = Ui.Box(side, "StarsHolder", Centre, Vector2.Zero, new Vector2(460, 180), Ui.Panel);
        Ui.Localized(Ui.Label(stars.StarsHolder, "heading", "", new Vector2(0.5f, 0.82f), Vector2.Zero, new Vector2(400, 34), 22, Ui.Blood),
            "为 Brackwen 评分", "Rate Brackwen", "Avalie Brackwen", "Notez Brackwen", "Valora Brackwen", "Оцените Brackwen");
        // The two sprites are made once and shared by the five stars.
        var unlit = Sprite.Create(Texture2D.Solid(new Color(0.25f, 0.22f, 0.22f), "star-off"));
        var lit = Sprite.Create(Texture2D.Solid(new Color(0.85f, 0.12f, 0.12f), "star-on"));
        // Centres run from -140 to 140 in steps of 70, so stars 50 wide stand 20 apart around the
        // middle. ToArray matters: the query creates objects, and without it each pass over the
        // row would create them again.
        var row = Enumerable.Range(0, 5).Select(i =>
        {
            var image = Ui.Rect(stars.StarsHolder, "star" + (i + 1), Centre, new Vector2(-140 + 70 * i, 0), new Vector2(50, 50)).AddComponent<Image>();
            image.sprite = unlit;
            return image;
        }).ToArray();
        // A second pass, because each rateSystem refers to all five images and these must exist
        // first.
        for (int i = 0; i < row.Length; i++)
        {
            var star = row[i].gameObject.AddComponent<rateSystem>();
            // Counts from 0, so the object named "star1" has Changer 0 and "star5" has 4.
            star.Changer = i;
            (star.Star1, star.Star2, star.Star3, star.Star4, star.Star5) = (row[0], row[1], row[2], row[3], row[4]);
            (star.RateDone, star.NoRate) = (lit, unlit);
        }
        Ui.Button(stars.StarsHolder, "close", "X", new Vector2(0.5f, 0.14f), Vector2.Zero, new Vector2(60, 32), stars.exitholder);
        stars.StarsHolder.SetActive(false);

        var mail = side.AddComponent<MailSender>();
        mail.Report = Ui.Box(side, "Report", Centre, Vector2.Zero, new Vector2(420, 240), Ui.Panel);
        Ui.Localized(Ui.Label(mail.Report, "heading", "", new Vector2(0.5f, 0.88f), Vector2.Zero, new Vector2(400, 34), 22, Ui.Blood),
            "举报玩家", "Report a player", "Denunciar um jogador", "Signaler un joueur", "Denunciar a un jugador", "Пожаловаться на игрока");
        // The number passed to sendmail tells the kinds of report apart: 1 for a bug, 2 for an
        // inappropriate act, 3 for other. Captions may change freely, but each must keep its
        // number.
        Ui.Localized(Ui.OneLine(Ui.Button(mail.Report, "bug", "", new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(260, 36), () => mail.sendmail(1))),
            "错误", "Bug", "Erro", "Bogue", "Error", "Ошибка");
        Ui.Localized(Ui.OneLine(Ui.Button(mail.Report, "act", "", new Vector2(0.5f, 0.48f), Vector2.Zero, new Vector2(260, 36), () => mail.sendmail(2))),
            "不当行为", "Inappropriate act", "Ato impróprio", "Acte inapproprié", "Acto inapropiado", "Недопустимое поведение");
        Ui.Localized(Ui.OneLine(Ui.Button(mail.Report, "other", "", new Vector2(0.5f, 0.30f), Vector2.Zero, new Vector2(260, 36), () => mail.sendmail(3))),
            "其他", "Other", "Outro", "Autre", "Otro", "Другое");
        Ui.Button(mail.Report, "close", "X", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(60, 32), mail.disactiveReport);
        mail.Report.SetActive(false);

        // The three opening buttons go on the main panel, not on the side holder, so they show and
        // hide with it. They come last because their handlers use the components made above.
        Ui.Localized(Ui.OneLine(Ui.Button(mainPanel, "inbox", "", new Vector2(0.5f, 0.2f), new Vector2(-135, 0), new Vector2(120, 40), () =>
        {
            box.inbox_act();
            // Looks at the panel after inbox_act has run, so messages are checked only when the
            // click left the inbox visible.
            if (box.Panel.activeSelf) box.CheckInbox();
        }, 16)), "收件箱", "Inbox", "Mensagens", "Messages", "Mensajes", "Входящие");
        Ui.Localized(Ui.OneLine(Ui.Button(mainPanel, "rate", "", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(120, 40), stars.StarsActHolder, 16)),
            "评分", "Rate", "Avaliar", "Noter", "Valorar", "Оценить");
        Ui.Localized(Ui.OneLine(Ui.Button(mainPanel, "report", "", new Vector2(0.5f, 0.2f), new Vector2(135, 0), new Vector2(120, 40), mail.activeReport, 16)),
            "举报", "Report", "Denunciar", "Signaler", "Reportar", "Жалоба");

    }

    /// <summary>A flat source for the interface's clicks, with the click and the confirming chime.</summary>
    internal static (AudioSource, AudioClip, AudioClip) ClickSounds(GameObject on)
    {
        // The source is added to the given object, but no clip is assigned to it and playOnAwake
        // is off, so it stays silent until a caller plays one. The tuple's order is source, click,
        // chime; the two clips have the same type, so a swap would compile unnoticed.
        var source = on.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        return (source, GameSounds.Get(GameSounds.ButtonClick), GameSounds.Get(GameSounds.Buy));
    }

    /// <summary>The object tagged "Music" whose player runs through the soundtrack once a language is chosen.</summary>
    internal static AudioSource BuildMusic()
    {
        var go = new GameObject("Music") { tag = "Music" };
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        // Set before MusicLevel is added, so that component finds 0.6 in place when it starts.
        source.volume = 0.6f;
        go.AddComponent<MusicLevel>();
        var player = go.AddComponent<RandomAudio>();
        player.soundtrack = GameSounds.Get(GameSounds.Soundtrack);
        // The player drives the same source that is returned, so the menu and RandomAudio act on
        // one AudioSource.
        player.MusicMenue = source;
        return source;
    }

    /// <summary>
    /// Returns the component with its text set but ConnectPlayers still empty, which Build fills in
    /// later. Its canvas has order 20 against the menu's 0, so this nearly opaque fill lies over
    /// the menu.
    /// </summary>
    private static connecting BuildConnectionScreen(GameObject canvas)
    {
        var screen = Ui.Fill(canvas, "connecting", new Color(0.01f, 0f, 0.005f, 0.96f));
        var c = screen.AddComponent<connecting>();
        c.connectingText = Ui.Label(screen, "connectingText", "", Centre, Vector2.Zero, new Vector2(700, 90), 26, Ui.Bone);
        return c;
    }
}
