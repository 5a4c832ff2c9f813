namespace Brackwen.Game;

/// <summary>
/// The screens of a match scene that the match controller finds by name: the winning and death
/// pictures, the waiting panel with its countdown and player slots, the result panel, the
/// spectator bar and the warnings. Laid out in 1920x1080 reference pixels on a canvas that
/// scales to the window; all start active, the controller hides what is not due.
/// </summary>
internal static class MatchUi
{
    public const string ConnectedPlayersTag = "ConnectedPlayers";
    public const int WaitingSlots = 8;
    public const string CanvasName = "MatchCanvas";

    private static readonly Color Blood = new(0.62f, 0.04f, 0.03f);
    private static readonly Color Bone = new(0.86f, 0.82f, 0.72f);
    private static readonly Color Ash = new(0.55f, 0.52f, 0.48f);
    private static readonly Color Shade = new(0.02f, 0.01f, 0.01f, 0.82f);

    public static GameObject Build()
    {
        var canvasGo = new GameObject(CanvasName);
        canvasGo.AddComponent<Canvas>().sortingOrder = 10;
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();
        canvasGo.AddComponent<CanvasFit>();
        var root = canvasGo.transform;

        FullScreenPicture(root, "monster_win", Pictures.Vignette("monster_win", Blood, 0.35f, 0.95f), "THE KILLER WINS", "Nobody made it out.", Blood);
        FullScreenPicture(root, "players_survived", Pictures.Vignette("players_survived", new Color(0.05f, 0.09f, 0.12f), 0.3f, 0.95f), "SURVIVORS ESCAPED", "Dawn breaks over the fields.", Bone);
        FullScreenPicture(root, "players_die", Pictures.Vignette("players_die", Blood, 0.2f, 0.9f), "YOU DIED", "", Blood);
        FullScreenPicture(root, "JasonLeaved", Pictures.Vignette("JasonLeaved", new Color(0f, 0f, 0f), 0.6f, 0.97f), "THE KILLER HAS LEFT", "Someone new is chosen to hunt...", Bone);
        FullScreenPicture(root, "Survived", Pictures.Vignette("Survived", new Color(0.04f, 0.08f, 0.05f), 0.3f, 0.95f), "YOU ESCAPED", "Don't look back.", Bone);

        WaitingPanel(root);
        ResultPanel(root);
        SpectatorBar(root);
        Warning(root, "PingisHigh", "PingWarning", "CONNECTION UNSTABLE - HIGH PING", new Vector2(0.5f, 1f), new Vector2(0f, -60f));
        Warning(root, "TheyLeaved", "AloneNotice", "Everyone else has left the room.\nYou are alone out here.", new Vector2(0.5f, 0.5f), new Vector2(0f, 220f));
        return canvasGo;
    }

    private static GameObject FullScreenPicture(Transform parent, string name, Sprite picture, string title, string subtitle, Color titleColour)
    {
        var go = Element(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var image = go.AddComponent<Image>();
        image.sprite = picture;
        image.raycastTarget = false;
        Label(go.transform, "Title", title, 120, titleColour, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1600f, 180f), TextAnchor.MiddleCenter, bold: true);
        if (subtitle.Length > 0)
            Label(go.transform, "Subtitle", subtitle, 44, Ash, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(1400f, 80f), TextAnchor.MiddleCenter);
        return go;
    }

    /// <summary>The waiting panel: title, countdown ("TimeWaiting") and the player slots, each an image with its text as child 0.</summary>
    private static void WaitingPanel(Transform parent)
    {
        var panel = Panel(parent, "WaitUI", new Vector2(0f, 0.5f), new Vector2(60f + 260f, 0f), new Vector2(520f, 760f));
        Label(panel, "Title", "WAITING FOR PLAYERS", 40, Blood, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(480f, 60f), TextAnchor.MiddleCenter, bold: true);
        var countdown = Label(panel, "TimeWaiting", "Match Start In\n60", 36, Bone, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(480f, 100f), TextAnchor.MiddleCenter);
        countdown.raycastTarget = false;
        for (int i = 0; i < WaitingSlots; i++)
        {
            var slot = Element(panel, "Slot" + (i + 1), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -220f - i * 66f), new Vector2(460f, 56f));
            slot.tag = ConnectedPlayersTag;
            var backing = slot.AddComponent<Image>();
            backing.color = new Color(0.16f, 0.04f, 0.04f, 0.7f);
            backing.raycastTarget = false;
            Label(slot.transform, "Name", "", 24, Bone, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(430f, 50f), TextAnchor.MiddleLeft);
        }
    }

    /// <summary>The result panel (child 0 of "MatchEnd"); its result text is the panel's child 3.</summary>
    private static void ResultPanel(Transform parent)
    {
        var holder = Element(parent, "MatchEnd", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).transform;
        var panel = Panel(holder, "ResultPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 560f));
        var frame = Element(panel, "Frame", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24f, -24f)).AddComponent<Image>();
        frame.color = new Color(0.09f, 0.02f, 0.02f, 0.6f);
        frame.raycastTarget = false;
        Label(panel, "Title", "THE NIGHT IS OVER", 64, Blood, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 100f), TextAnchor.MiddleCenter, bold: true);
        var divider = Element(panel, "Divider", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(760f, 4f)).AddComponent<Image>();
        divider.color = Blood;
        Label(panel, "ResultText", "", 52, Bone, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(900f, 140f), TextAnchor.MiddleCenter);
        Label(panel, "LeaveHint", "Press Esc to return to the menu", 30, Ash, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(900f, 50f), TextAnchor.MiddleCenter);
    }

    /// <summary>The spectator bar ("SpectatorCamera" under "SpectatorCameraAct") along the bottom.</summary>
    private static void SpectatorBar(Transform parent)
    {
        var act = Element(parent, "SpectatorCameraAct", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).transform;
        var bar = Panel(act, "SpectatorCamera", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(1100f, 120f));
        Label(bar, "Watching", "SPECTATING", 40, Blood, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(1000f, 50f), TextAnchor.MiddleCenter, bold: true);
        Label(bar, "Hint", "You are dead. Watch the others - and wait for dawn.", 28, Ash, new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(1000f, 40f), TextAnchor.MiddleCenter);
    }

    /// <summary>A holder that stays active with its notice as child 0.</summary>
    private static void Warning(Transform parent, string name, string noticeName, string text, Vector2 anchor, Vector2 position)
    {
        var holder = Element(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).transform;
        var notice = Panel(holder, noticeName, anchor, position, new Vector2(900f, 130f));
        Label(notice, "Text", text, 36, Bone, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 120f), TextAnchor.MiddleCenter);
    }

    private static Transform Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Element(parent, name, anchor, anchor, position, size);
        var backing = go.AddComponent<Image>();
        backing.color = Shade;
        backing.raycastTarget = false;
        return go.transform;
    }

    private static Text Label(Transform parent, string name, string text, int size, Color colour, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment, bool bold = false)
    {
        var label = Element(parent, name, anchor, anchor, position, box).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = alignment;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A canvas element anchored in its parent; with stretched anchors <paramref name="size"/> is the inset.</summary>
    private static GameObject Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go;
    }
}
