/*
 * Fills a new canvas for the match in one pass when Build is called, then has the separate overlay
 * canvas made. Each private builder makes one screen and returns the parts that have to change
 * later; Build gathers them into one MatchScreens object, which it both returns and leaves on the
 * canvas. Panel and the two Label overloads rest on Element, which does the anchoring and sizing.
 * The order of calls matters, since siblings made later draw over earlier ones: the pictures come
 * first, the panels and warnings after them. The class keeps nothing between calls, so a second
 * Build would make a second canvas.
 */
namespace Brackwen.Game;

/// <summary>
/// The screens of a match scene: the winning and death pictures, the waiting panel with its
/// countdown and player slots, the result panel, the spectator bar, the warnings and the shop prompt, handed to the
/// match controller as <see cref="MatchScreens"/>. Laid out in 1920x1080 reference pixels on a
/// canvas that scales to the window; all start active, the controller hides what is not due.
/// </summary>
internal static class MatchUi
{
    public const string ConnectedPlayersTag = "ConnectedPlayers";
    /// <summary>
    /// Tied to the height of the waiting panel: the eighth row ends 710 units below the panel's
    /// top, which is 760 high, so a ninth at the same spacing would stick out at the bottom.
    /// </summary>
    public const int WaitingSlots = 8;
    public const string CanvasName = "MatchCanvas";

    private static readonly Color Blood = new(0.62f, 0.04f, 0.03f);
    private static readonly Color Bone = new(0.86f, 0.82f, 0.72f);
    private static readonly Color Ash = new(0.55f, 0.52f, 0.48f);
    private static readonly Color Shade = new(0.02f, 0.01f, 0.01f, 0.82f);

    public static MatchScreens Build()
    {
        var canvasGo = new GameObject(CanvasName);
        // Lower than the 20 given to the overlay canvas, so the in-match menu, the tutorial and
        // the notices cover these screens.
        canvasGo.AddComponent<Canvas>().sortingOrder = 10;
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();
        canvasGo.AddComponent<CanvasFit>();
        var root = canvasGo.transform;

        // The full-screen pictures are made before the panels, so a waiting, result or spectator
        // panel that is shown together with one of them stays visible on top of it.
        var killerWon = FullScreenPicture(root, "monster_win", Pictures.Vignette("monster_win", Blood, 0.35f, 0.95f), MatchTexts.killerWins_lang, MatchTexts.nobodyOut_lang, Blood);
        var survivorsWon = FullScreenPicture(root, "players_survived", Pictures.Vignette("players_survived", new Color(0.05f, 0.09f, 0.12f), 0.3f, 0.95f),
            MatchTexts.survivorsEscaped_lang, MatchTexts.dawn_lang, Bone);
        var died = FullScreenPicture(root, "players_die", Pictures.Vignette("players_die", Blood, 0.2f, 0.9f), MatchTexts.youDied_lang, null, Blood);
        var killerLeft = FullScreenPicture(root, "JasonLeaved", Pictures.Vignette("JasonLeaved", new Color(0f, 0f, 0f), 0.6f, 0.97f),
            MatchTexts.killerLeft_lang, MatchTexts.newHunter_lang, Bone);
        var escaped = FullScreenPicture(root, "Survived", Pictures.Vignette("Survived", new Color(0.04f, 0.08f, 0.05f), 0.3f, 0.95f),
            MatchTexts.youEscaped_lang, MatchTexts.dontLookBack_lang, Bone);

        var (waiting, countdown, slots) = WaitingPanel(root);
        var (result, resultText) = ResultPanel(root);
        var spectator = SpectatorBar(root);
        var ping = Warning(root, "PingisHigh", "PingWarning", MatchTexts.highPing_lang, new Vector2(0.5f, 1f), new Vector2(0f, -60f));
        var alone = Warning(root, "TheyLeaved", "AloneNotice", MatchTexts.alone_lang, new Vector2(0.5f, 0.5f), new Vector2(0f, 220f));
        var (buyImage, buyText) = ShopPrompt(root);
        // The arguments are positional and several share a type, so a swapped pair could still
        // compile and show the wrong screen; keep them in step with the constructor.
        var screens = new MatchScreens(killerWon, survivorsWon, died, killerLeft, escaped, waiting, countdown, slots, result, resultText, spectator, ping, alone)
        {
            buyimg = buyImage,
            buytxt = buyText,
        };
        // Keeps the same set of screens on the canvas object too, so they can be reached from the
        // scene and not just through the return value.
        canvasGo.AddComponent<MatchScreensHolder>().screens = screens;
        // The result is not needed here, because the overlay leaves its own screens in a holder on
        // its own canvas.
        OverlayPanels.Build();
        return screens;
    }

    /// <summary>
    /// Stretches an image over the whole parent and hangs its texts under it. The texts are
    /// separate graphics on child objects, so switching off just the returned Image would leave
    /// them on view; deactivating its object hides picture and texts together.
    /// </summary>
    private static Image FullScreenPicture(Transform parent, string name, Sprite picture, string[] title, string[]? subtitle, Color titleColour)
    {
        var go = Element(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var image = go.AddComponent<Image>();
        image.sprite = picture;
        // The image covers the whole window, so if it took the pointer it would block the controls
        // behind it.
        image.raycastTarget = false;
        // The title box runs from 30 below the centre to 150 above it, and the subtitle box from
        // 110 to 30 below, so the two meet without overlapping.
        Label(go.transform, "Title", title, 120, titleColour, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1600f, 180f), TextAnchor.MiddleCenter, bold: true);
        if (subtitle != null)
            Label(go.transform, "Subtitle", subtitle, 44, Ash, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(1400f, 80f), TextAnchor.MiddleCenter);
        return image;
    }

    /// <summary>The waiting panel: title, countdown ("TimeWaiting") and the player slots, each an image with its text.</summary>
    private static (GameObject Panel, Text Countdown, WaitingSlot[] Slots) WaitingPanel(Transform parent)
    {
        // The position is that of the panel's centre, so x is the 60 margin plus half the width of
        // 520. The right edge falls at 580, which leaves 60 units before the tutorial panel, whose
        // left edge is at 640 on a 1920-wide canvas.
        var panel = Panel(parent, "WaitUI", new Vector2(0f, 0.5f), new Vector2(60f + 260f, 0f), new Vector2(520f, 760f));
        // Longer languages shrink the heading and the countdown rather than spill them onto each other.
        Label(panel, "Title", MatchTexts.waitingTitle_lang, 40, Blood, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(480f, 60f), TextAnchor.MiddleCenter, bold: true)
            .resizeTextForBestFit = true;
        // Uses the plain string overload because the text ends in a changing number; a
        // LocalizedText would put back a fixed text without it. Whoever updates the countdown
        // therefore has to write the localized prefix again as well.
        var countdown = Label(panel, "TimeWaiting", Language.Pick(MatchTexts.matchStart_lang) + "60", 36, Bone, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(480f, 100f), TextAnchor.MiddleCenter);
        countdown.resizeTextForBestFit = true;
        countdown.raycastTarget = false;
        var slots = new WaitingSlot[WaitingSlots];
        for (int i = 0; i < WaitingSlots; i++)
        {
            // Rows are 56 high and 66 apart, which leaves gaps of 10. The first is centred 220
            // below the panel's top and the last 220 + 7 * 66 = 682 below. The names count from 1,
            // the array from 0.
            var slot = Element(panel, "Slot" + (i + 1), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -220f - i * 66f), new Vector2(460f, 56f));
            slot.tag = ConnectedPlayersTag;
            var backing = slot.AddComponent<Image>();
            backing.color = new Color(0.16f, 0.04f, 0.04f, 0.7f);
            backing.raycastTarget = false;
            slots[i] = new WaitingSlot(backing, Label(slot.transform, "Name", "", 24, Bone, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(430f, 50f), TextAnchor.MiddleLeft));
        }
        MatchButtons.AddWaitingLobby(panel);
        return (panel.gameObject, countdown, slots);
    }

    /// <summary>The result panel (under "MatchEnd") with its result text.</summary>
    private static (GameObject Panel, Text Result) ResultPanel(Transform parent)
    {
        // The holder spans the canvas, so the panel inside it is centred on the window. The panel
        // is what gets returned, so hiding it leaves the holder active.
        var holder = Element(parent, "MatchEnd", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).transform;
        var panel = Panel(holder, "ResultPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 560f));
        // With stretched anchors the size is added to the parent's, so -24 takes 12 off each side
        // and the frame measures 976 by 536. It is made before the texts so that it lies behind
        // them.
        var frame = Element(panel, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24f, -24f)).AddComponent<Image>();
        frame.color = new Color(0.09f, 0.02f, 0.02f, 0.6f);
        frame.raycastTarget = false;
        Label(panel, "Title", MatchTexts.nightOver_lang, 64, Blood, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 100f), TextAnchor.MiddleCenter, bold: true);
        var divider = Element(panel, "Divider", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(760f, 4f)).AddComponent<Image>();
        divider.color = Blood;
        // A result longer than the panel's width shrinks rather than wrap onto the button under it.
        var result = Label(panel, "ResultText", "", 52, Bone, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(900f, 110f), TextAnchor.MiddleCenter);
        result.resizeTextForBestFit = true;
        Label(panel, "LeaveHint", MatchTexts.leaveHint_lang, 30, Ash, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(900f, 50f), TextAnchor.MiddleCenter);
        MatchButtons.AddResultExit(panel);
        return (panel.gameObject, result);
    }

    /// <summary>The spectator bar ("SpectatorCamera" under "SpectatorCameraAct") along the bottom.</summary>
    private static GameObject SpectatorBar(Transform parent)
    {
        var act = Element(parent, "SpectatorCameraAct", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).transform;
        // Centred 90 above the bottom edge, the bar fills the band from 30 to 150, well under the
        // shop prompt, which starts at 348.
        var bar = Panel(act, "SpectatorCamera", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(1100f, 120f));
        Label(bar, "Watching", MatchTexts.spectating_lang, 40, Blood, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(1000f, 50f), TextAnchor.MiddleCenter, bold: true);
        Label(bar, "Hint", MatchTexts.deadHint_lang, 28, Ash, new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(1000f, 40f), TextAnchor.MiddleCenter);
        return bar.gameObject;
    }

    /// <summary>The shop prompt, drawn only while the local player stands in a buy spot.</summary>
    private static (Image, Text) ShopPrompt(Transform parent)
    {
        // Panel adds an Image to each object it makes, so this lookup cannot come back null.
        var backing = Panel(parent, "buyimg", new Vector2(0.5f, 0f), new Vector2(0f, 380f), new Vector2(760f, 64f)).GetComponent<Image>()!;
        var text = Label(backing.transform, "buytxt", "", 34, Bone, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740f, 60f), TextAnchor.MiddleCenter);
        // Hidden by switching off the two graphics, not the object. The text sits on a child with
        // its own enabled flag, so both have to be switched together or one shows without the
        // other.
        backing.enabled = false;
        text.enabled = false;
        return (backing, text);
    }

    /// <summary>A holder that stays active with its notice, which is shown while active.</summary>
    private static GameObject Warning(Transform parent, string name, string noticeName, string[] text, Vector2 anchor, Vector2 position)
    {
        // Spans the whole parent so that the notice's anchor is measured against the window: (0.5,
        // 1) is the middle of the top edge, (0.5, 0.5) the centre.
        var holder = Element(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).transform;
        var notice = Panel(holder, noticeName, anchor, position, new Vector2(900f, 130f));
        Label(notice, "Text", text, 36, Bone, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 120f), TextAnchor.MiddleCenter);
        return notice.gameObject;
    }

    /// <summary>
    /// Makes a dark, see-through box of fixed size. One anchor serves as both minimum and maximum,
    /// so the size is the real one. It returns the transform because callers parent their content
    /// to it.
    /// </summary>
    private static Transform Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Element(parent, name, anchor, anchor, position, size);
        var backing = go.AddComponent<Image>();
        backing.color = Shade;
        backing.raycastTarget = false;
        return go.transform;
    }

    /// <summary>A label kept in the player's language.</summary>
    private static Text Label(Transform parent, string name, string[] texts, int size, Color colour, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment, bool bold = false)
    {
        // The text is picked at once so the label is right from the start; the component then
        // holds all the languages for later changes.
        var label = Label(parent, name, Language.Pick(texts), size, colour, anchor, position, box, alignment, bold);
        label.gameObject.AddComponent<LocalizedText>().texts = texts;
        return label;
    }

    /// <summary>
    /// For texts that code rewrites while the match runs, such as names, the countdown and the
    /// result. The type of the text argument chooses the overload: a string array gives a label
    /// tied to the language, a string one that is left alone.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, int size, Color colour, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment, bool bold = false)
    {
        var label = Element(parent, name, anchor, anchor, position, box).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = alignment;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Texts lie on top of other elements and would otherwise catch the pointer in their place.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A canvas element anchored in its parent; with stretched anchors <paramref name="size"/> is the inset.</summary>
    private static GameObject Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        // False keeps the local values instead of the world placement, so the element follows the
        // canvas's scale.
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        // Measured from the anchor to the element's centre with y up, so things anchored to a top
        // edge need a negative y to lie inside the parent.
        rt.anchoredPosition = position;
        return go;
    }
}
