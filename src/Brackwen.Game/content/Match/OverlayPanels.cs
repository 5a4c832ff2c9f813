namespace Brackwen.Game;

/// <summary>
/// The panels of the match overlay, on a canvas of their own above the match screens: the in-match
/// menu (resume, settings, tutorial, leave the room, the microphone and the coins), the tutorial,
/// and the three notices (a generator repaired, enough generators for the police, the open gate).
/// All start hidden; the overlay (<see cref="Spectator"/>) shows them. Laid out in 1920x1080
/// reference pixels.
/// </summary>
internal static class OverlayPanels
{
    private static readonly Vector2 MenuButton = new(460f, 72f);

    public static OverlayScreens Build()
    {
        var canvas = Ui.Canvas("OverlayCanvas", 20);
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<CanvasFit>();
        // The notices first, so the menu and the tutorial, drawn later, cover one that comes while they are open.
        var (generator, generatorText) = Notice(canvas, "GENFIXEDUI", OverlayTexts.generatorTitle_lang, Ui.Bone);
        var (police, _) = Notice(canvas, "PoliceUI", OverlayTexts.police_lang, Ui.Bone, small: true);
        var (gate, gateHint) = Notice(canvas, "GateUI", OverlayTexts.gate_lang, Ui.Blood);
        Ui.Localized(gateHint, OverlayTexts.gateHint_lang);
        var (menu, mic, micText, coins) = Menu(canvas);
        var (tutorial, keysHead, keyActions, keyNames, killerText) = Tutorial(canvas);
        var screens = new OverlayScreens(menu, mic, micText, [coins], tutorial, keysHead, keyActions, keyNames, killerText, generator, generatorText, police, gate);
        canvas.AddComponent<OverlayScreensHolder>().screens = screens;
        return screens;
    }

    private static (GameObject Menu, Image Mic, Text MicText, Text Coins) Menu(GameObject canvas)
    {
        var shade = Ui.Fill(canvas, "menu", new Color(0f, 0f, 0f, 0.55f));
        var panel = Ui.Box(shade, "MenuPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 780f), Ui.Panel);
        Ui.Box(panel, "Rim", new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(640f, 8f), Ui.Blood);
        Ui.Localized(Ui.Label(panel, "Title", "", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(600f, 70f), 48, Ui.Blood), OverlayTexts.menuTitle_lang)
            .fontStyle = FontStyle.Bold;
        float y = -150f;
        foreach (var (name, texts, action) in new (string, string[], Action)[]
        {
            ("Resume", OverlayTexts.resume_lang, static () => Spectator.Current?.resume()),
            ("Settings", OverlayTexts.settings_lang, static () => Spectator.Current?.Settingss()),
            ("Tutorial", OverlayTexts.tutorial_lang, static () => Spectator.Current?.Tutorial()),
            ("LeaveRoom", OverlayTexts.leave_lang, static () => Spectator.Current?.leaveroom()),
        })
        {
            Ui.Localized(Ui.Button(panel, name, "", new Vector2(0.5f, 1f), new Vector2(0f, y), MenuButton, action, 30), texts);
            y -= 90f;
        }
        var micCaption = Ui.Button(panel, "Microphone", "", new Vector2(0.5f, 1f), new Vector2(0f, y - 10f), MenuButton with { Y = 86f },
            static () => Spectator.Current?.mic(), 26);
        var micButton = micCaption.transform.parent!.gameObject;
        micCaption.rectTransform.anchoredPosition = new Vector2(40f, 0f);
        micCaption.rectTransform.sizeDelta = new Vector2(360f, 80f);
        var micImage = Ui.Rect(micButton, "MIC", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(64f, 64f)).AddComponent<Image>();
        micImage.sprite = OverlayPictures.MicrophoneOff;
        micImage.raycastTarget = false;
        var coins = Ui.Label(panel, "RewardCoins", "", new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(600f, 44f), 30, Ui.Bone);
        Ui.Localized(Ui.Label(panel, "Hint", "", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(600f, 40f), 24, Ui.Ash), OverlayTexts.backToGame_lang);
        shade.SetActive(false);
        return (shade, micImage, micCaption, coins);
    }

    /// <summary>
    /// The tutorial, to the right of the waiting panel (which stays in view and in reach): what the
    /// survivors and the killer do on the left, the main keys on the right, and its close button.
    /// </summary>
    private static (GameObject Tutorial, Text KeysHead, Text KeyActions, Text KeyNames, Text KillerText) Tutorial(GameObject canvas)
    {
        const float w = 1240f, h = 900f;
        var panel = Ui.Box(canvas, "tutorial", new Vector2(1f, 0.5f), new Vector2(-40f - w / 2f, 0f), new Vector2(w, h), Ui.Panel);
        Ui.Box(panel, "Rim", new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(w, 8f), Ui.Blood);
        Ui.Localized(Ui.Label(panel, "Title", "", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(w - 80f, 70f), 48, Ui.Blood), OverlayTexts.tutorialTitle_lang)
            .fontStyle = FontStyle.Bold;

        var left = new Vector2(0f, 1f);
        Heading(panel, "SurvivorsHead", OverlayTexts.survivorsHead_lang, left, new Vector2(370f, -140f));
        Ui.Localized(Body(panel, "SurvivorsText", left, new Vector2(365f, -290f), new Vector2(650f, 250f)), OverlayTexts.survivorsText_lang);
        Heading(panel, "KillerHead", OverlayTexts.killerHead_lang, left, new Vector2(370f, -450f));
        var killer = Body(panel, "KillerText", left, new Vector2(365f, -580f), new Vector2(650f, 220f));
        var right = new Vector2(1f, 1f);
        var keysHead = Heading(panel, "KeysHead", OverlayTexts.keysHead_lang, right, new Vector2(-315f, -140f), width: 460f);
        var actions = Ui.Label(panel, "KeyActions", "", right, new Vector2(-395f, -450f), new Vector2(300f, 560f), 24, Ui.Ash, TextAnchor.UpperLeft);
        var keys = Ui.Label(panel, "KeyNames", "", right, new Vector2(-130f, -450f), new Vector2(220f, 560f), 24, Ui.Bone, TextAnchor.UpperLeft);
        // One line per key, whatever the language's length, so the two columns stay side by side; the
        // columns are as wide as the longest line of any language, the body beside them a little narrower.
        actions.horizontalOverflow = keys.horizontalOverflow = HorizontalWrapMode.Overflow;
        Ui.Localized(Ui.Button(panel, "GotIt", "", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(360f, 72f),
            static () => Spectator.Current?.CloseTutorial(), 30), OverlayTexts.gotIt_lang);
        Ui.Label(panel, TutorialTexts.EscLabel, "Esc", new Vector2(0.5f, 0f), new Vector2(250f, 70f), new Vector2(100f, 40f), 24, Ui.Ash);
        panel.SetActive(false);
        return (panel, keysHead, actions, keys, killer);
    }

    private static Text Heading(GameObject panel, string name, string[] texts, Vector2 anchor, Vector2 at, float width = 660f)
    {
        var heading = Ui.Localized(Ui.Label(panel, name, "", anchor, at, new Vector2(width, 50f), 34, Ui.Blood, TextAnchor.MiddleLeft), texts);
        heading.fontStyle = FontStyle.Bold;
        return heading;
    }

    private static Text Body(GameObject panel, string name, Vector2 anchor, Vector2 at, Vector2 size) =>
        Ui.Label(panel, name, "", anchor, at, size, 26, Ui.Bone, TextAnchor.UpperLeft);

    /// <summary>A notice across the top of the view: its title line and a second line under it.</summary>
    private static (GameObject Notice, Text Second) Notice(GameObject canvas, string name, string[] title, Color titleColour, bool small = false)
    {
        var notice = Ui.Box(canvas, name, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(1000f, 150f), Ui.Panel);
        Ui.Box(notice, "Rim", new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(1000f, 6f), Ui.Blood);
        var head = Ui.Localized(Ui.Label(notice, "Title", "", new Vector2(0.5f, 1f), new Vector2(0f, small ? -75f : -45f), new Vector2(960f, small ? 130f : 70f),
            small ? 34 : 46, titleColour), title);
        head.fontStyle = small ? FontStyle.Normal : FontStyle.Bold;
        var second = Ui.Label(notice, "Text", "", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(960f, 56f), 38, Ui.Bone);
        foreach (var g in notice.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        notice.SetActive(false);
        return (notice, second);
    }
}
