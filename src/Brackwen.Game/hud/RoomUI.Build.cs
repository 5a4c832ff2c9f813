/*
 * Builds the HUD in code: BuildHud makes the canvas first, then the texts, feed lines, crosshair,
 * hit marks, overlays and touch controls, and stores each in the fields the rest of the class
 * works with. NewElement creates and parents an object, NewGraphic adds a sized and anchored
 * graphic, and NewImage and NewText specialise it for the larger helpers. Place then puts the
 * element's pivot on a screen pixel. The canvas must exist before any element, since it is the
 * default parent, and the layer is set last so that it reaches the whole tree.
 */
namespace Brackwen.Game;

/// <summary>
/// The HUD's element tree. Positions are screen pixels from the bottom-left corner, set once after
/// an element has been sized and anchored; from then on each element keeps its place relative to
/// its anchor, so the HUD follows the window when its size changes.
/// </summary>
public sealed partial class RoomUI
{
    public const int TextFontSize = 22;
    public const float CrosshairStroke = 7f;
    /// <summary>Distance of each hit mark's inner edge from the screen centre: its height and 125 pixels more.</summary>
    public const float HitMarkDistance = 31f + 125f;

    /// <summary>
    /// Fractions of the parent's size with y pointing up, so (0, 1) is the top left. They serve as
    /// anchors and as pivots.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = Vector2.Zero;
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = Vector2.One;
    private static readonly Vector2 TopCentre = new(0.5f, 1f);

    /// <summary>
    /// Null until BuildHud sets it; NewElement falls back on it when no parent is given.
    /// </summary>
    private Transform canvasT = null!;

    private void BuildHud()
    {
        // Kept both as integers and as floats: at a width of 1367, W / 2 gives the whole pixel
        // 683, while cw / 2f gives the exact centre 683.5.
        int W = Screen.width, H = Screen.height;
        float cw = W, ch = H;

        var canvasGo = new GameObject("Canvas");
        tmpObj = canvasGo;
        canvasT = canvasGo.transform;
        mainCanvas = canvasGo.AddComponent<Canvas>();
        mainCanvas.renderMode = RenderMode.ScreenSpaceOverlay;
        mainCanvas.sortingOrder = 0;
        mainCanvas.pixelPerfect = true;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // At scale 1 a canvas unit is one screen pixel, which the sizes and positions below rely
        // on.
        scaler.scaleFactor = 1f;
        scaler.referencePixelsPerUnit = 100f;
        canvasGo.AddComponent<GraphicRaycaster>();

        var hud = GameSettings.HUDColor;
        // The pivot is the top centre, so the box hangs down from 10 pixels below the window's top
        // edge.
        roundTimeText = SingleText("RoundTimeText", "00:00", new Vector2(100, 50), TopCentre, TextAnchor.UpperCenter, W / 2, H - 10);
        roundTimeText.enabled = false;
        HPText = SingleText("HPText", "", new Vector2(100, 50), BottomLeft, TextAnchor.LowerLeft, 10, 10);
        // The health box spans x 10 to 110, so the cash text starts 5 pixels to its right; the
        // added cash sits 25 pixels above the cash.
        cashText = SingleText("CashText", "", new Vector2(200, 50), BottomLeft, TextAnchor.LowerLeft, 115, 10);
        addMoreCashText = SingleText("AddMoreCashText", "", new Vector2(200, 50), BottomLeft, TextAnchor.LowerLeft, 115, 35);
        weaponAndAmmoText = SingleText("WeaponAndAmmo", "", new Vector2(350, 50), BottomRight, TextAnchor.LowerRight, cw - 10, 10);

        // Fills the text fields of entries that already exist, so both feeds must hold their line
        // objects before BuildHud runs.
        foreach (var line in actionReports)
            FeedLine(line, "ActionTextMain", "ActionTextShadow", new Vector2(350, 25), TopRight, TextAnchor.UpperRight);
        foreach (var line in chatMessages)
            FeedLine(line, "ChatMessageMain", "ChatMessageShadow", new Vector2(640, 25), BottomLeft, TextAnchor.LowerLeft);

        crosshairRoot = NewElement("CrosshairRoot");
        // The cross stands where the hit marks, the red screen and the scope are centred: the screen centre.
        var rootRect = crosshairRoot.AddComponent<RectTransform>();
        // With no size of its own, the root is just a point that carries the four strokes, so
        // moving or hiding it affects them together.
        rootRect.sizeDelta = Vector2.Zero;
        Anchor(rootRect, Centre, Centre);
        Place(crosshairRoot.transform, cw / 2f, ch / 2f);
        float[] strokeTurns = [0f, 180f, 90f, -90f];
        // The turns point the strokes up, down, left and right, in that order. Each stroke has its
        // pivot at its bottom centre and so grows outward from the screen centre. The set may hold
        // no more entries than there are turns.
        for (int i = 0; i < crosshairSet.Length; i++)
        {
            var stroke = NewImage("Crosshair " + i, whiteTexture, hud, new Vector2(1, CrosshairStroke), Centre, new Vector2(0.5f, 0f), crosshairRoot.transform);
            Place(stroke.transform, cw / 2f, ch / 2f);
            stroke.transform.localRotation = Rotation.Euler(0f, 0f, strokeTurns[i]);
            crosshairSet[i] = stroke;
        }

        (float Turn, float X, float Y)[] marks =
        [
            (0f, cw / 2f, ch / 2f + HitMarkDistance), (180f, cw / 2f, ch / 2f - HitMarkDistance),
            (90f, cw / 2f - HitMarkDistance, ch / 2f), (-90f, cw / 2f + HitMarkDistance, ch / 2f),
        ];
        // Uses the same order as the strokes: top, bottom, left, right. Each mark starts fully
        // transparent and is turned so that its height points away from the centre.
        for (int i = 0; i < hitDetectorSet.Length; i++)
        {
            var mark = NewImage("HitDetector " + i, hitDetectorTexture, Color.white.WithAlpha(0f), new Vector2(128, 31), Centre, new Vector2(0.5f, 0f));
            mark.transform.localRotation = Rotation.Euler(0f, 0f, marks[i].Turn);
            Place(mark.transform, marks[i].X, marks[i].Y);
            hitDetectorSet[i] = mark;
        }

        redScreen = NewImage("Red Screen", whiteTexture, Color.white.WithAlpha(0f), new Vector2(64, 64), Centre, Centre);
        Place(redScreen.transform, cw / 2f, ch / 2f);

        respawnTimeText = HintLine("RrespawnTimeText", "Respawn time text", new Vector2(350, 25), TopLeft, TextAnchor.LowerLeft, 10, ch - 55);
        // These three hints stack without overlap above the bottom edge: the buy hint covers y 100
        // to 150, the refill hint 150 to 175 and the reload hint 175 to 200.
        buyMenuText = HintLine("BuyMenuText", "Buy Menu Text", new Vector2(400, 50), BottomCentre, TextAnchor.MiddleCenter, cw / 2f, 100);
        refillAmmoText = HintLine("RefillAmmoText", "Refill Ammo Text", new Vector2(400, 25), BottomCentre, TextAnchor.MiddleCenter, cw / 2f, 150);
        reloadHintText = HintLine("ReloadHintText", "", new Vector2(400, 25), BottomCentre, TextAnchor.MiddleCenter, cw / 2f, 175);

        // Starts without a sprite and inactive, so it needs both before it can show a scope.
        sniperScope = NewImage("Sniper Scope", null, Color.white, new Vector2(64, 64), Centre, Centre);
        Place(sniperScope.transform, cw / 2f, ch / 2f);
        sniperScope.gameObject.SetActive(false);

        moveTouch.backgroundCircle = NewImage("Moviment Circle", navigationCircle, Color.white, new Vector2(150, 150), BottomLeft, BottomLeft);
        Place(moveTouch.backgroundCircle.transform, 95, 70);
        moveTouch.mainButton = NewImage("Moviment Button", MovementButton, Color.white, new Vector2(80, 80), BottomLeft, BottomLeft);
        Place(moveTouch.mainButton.transform, 130, 102);
        // Repeats the movement button's position and size, so a change to either image line above
        // must be made here too.
        moveTouch.defaultArea = new Rect(130, 102, 80, 80);

        // The bottom right corner of the fire button, from which the others are offset. Crouch,
        // jump and switch complete a diamond with it: right, top and left.
        var fire = new Vector2(cw - 95, 100);
        TouchButton(fireButton, "Fire button background", "Fire button icon", gunFireIcon, fire, W);
        TouchButton(CrouchButton, "Crouch button background", "Crouch button icon", CrouchIcon, fire + new Vector2(50, 50), W);
        TouchButton(jumpButton, "Jump button background", "Jump button icon", jumpIcon, fire + new Vector2(0, 100), W);
        TouchButton(switchWeaponButton, "Switch Weapon Background", "Switch Weapon icon", switchWeaponIcon, fire + new Vector2(-50, 50), W);
        // Aim and reload, of our own: a column left of the diamond, so a phone player can use the scope and reload early.
        TouchButton(aimButton, "Aim button background", "Aim button icon", aimIcon, fire + new Vector2(-160, 120), W);
        TouchButton(reloadButton, "Reload button background", "Reload button icon", reloadIcon, fire + new Vector2(-160, 0), W);

        // Must follow the last element, because SetLayer walks the children that exist at the
        // time.
        SetLayer(canvasT, UiLayer);
    }

    private GameObject NewElement(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.transform.position = Vector3.Zero;
        go.transform.SetParent(parent ?? canvasT, worldPositionStays: true);
        return go;
    }

    /// <summary>
    /// Equal minimum and maximum anchors pin the element to one point of its parent, so it does not
    /// stretch and sizeDelta is its actual size.
    /// </summary>
    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 pivot)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot;
    }

    private static void Place(Transform t, float x, float y) => t.position = new Vector3(x, y, 0f);

    /// <summary>A new element drawing <typeparamref name="T"/> in <paramref name="color"/>, sized and anchored; nothing on the HUD takes the pointer.</summary>
    private T NewGraphic<T>(string name, Color color, Vector2 size, Vector2 anchor, Vector2 pivot, Transform? parent = null) where T : Graphic, new()
    {
        var g = NewElement(name, parent).AddComponent<T>();
        g.color = color;
        g.raycastTarget = false;
        g.rectTransform.sizeDelta = size;
        Anchor(g.rectTransform, anchor, pivot);
        return g;
    }

    private Image NewImage(string name, Sprite? sprite, Color color, Vector2 size, Vector2 anchor, Vector2 pivot, Transform? parent = null)
    {
        var image = NewGraphic<Image>(name, color, size, anchor, pivot, parent);
        image.sprite = sprite;
        return image;
    }

    private Text NewText(string name, string first, int fontSize, Color color, Vector2 size, Vector2 anchor, Vector2 pivot, TextAnchor alignment, bool richText)
    {
        var text = NewGraphic<Text>(name, color, size, anchor, pivot);
        text.font = GameSettings.guiSkin?.font;
        text.fontSize = fontSize;
        text.text = first;
        text.alignment = alignment;
        text.supportRichText = richText;
        return text;
    }

    /// <summary>
    /// One vector is both anchor and pivot, so x and y place the corner or edge that faces the
    /// anchor, and the text keeps that margin when the window is resized.
    /// </summary>
    private Text SingleText(string name, string first, Vector2 size, Vector2 anchorAndPivot, TextAnchor alignment, float x, float y)
    {
        var text = NewText(name, first, TextFontSize, GameSettings.HUDColor, size, anchorAndPivot, anchorAndPivot, alignment, richText: true);
        Place(text.transform, x, y);
        return text;
    }

    private static int ReportSize => GameSettings.actionReportStyle.fontSize;

    /// <summary>A feed line: the rich main text in red and its plain shadow; the main text is a child of its shadow. The refresh places them.</summary>
    private void FeedLine(ActionReports line, string mainName, string shadowName, Vector2 size, Vector2 anchorAndPivot, TextAnchor alignment)
    {
        line.mainText = NewText(mainName, "Some text goes here", ReportSize, Color.red, size, anchorAndPivot, anchorAndPivot, alignment, richText: true);
        // The shadow does not interpret rich text tags and would show them literally, so its text
        // must be given without them.
        line.textShadow = ShadowOf(line.mainText, shadowName, richText: false, Vector2.Zero);
    }

    /// <summary>A hint in HUD colour over its shadow, which sits one pixel right and one down.</summary>
    private ActionReports HintLine(string name, string first, Vector2 size, Vector2 anchorAndPivot, TextAnchor alignment, float x, float y)
    {
        var main = NewText(name, first, ReportSize, GameSettings.HUDColor, size, anchorAndPivot, anchorAndPivot, alignment, richText: true);
        // Must precede ShadowOf, which reparents the main text with its screen position kept: it
        // stays at (x, y) while the shadow stands at (x + 1, y - 1).
        Place(main.transform, x, y);
        var shadow = ShadowOf(main, name + "Shadow", richText: true, new Vector2(x + 1, y - 1));
        return new ActionReports { mainText = main, textShadow = shadow };
    }

    /// <summary>A copy of <paramref name="main"/> in shadow colour at <paramref name="at"/>, made the parent of the main text.</summary>
    private Text ShadowOf(Text main, string name, bool richText, Vector2 at)
    {
        var rt = main.rectTransform;
        // Size, anchor, pivot and alignment come from the main text so that the two line up;
        // anchorMin is enough because Anchor sets both anchors alike.
        var shadow = NewText(name, main.text, main.fontSize, GameSettings.textShadowColor, rt.sizeDelta, rt.anchorMin, rt.pivot, main.alignment, richText);
        Place(shadow.transform, at.X, at.Y);
        // Done after the shadow is placed, since moving a parent carries its children along. From
        // here on, moving the shadow moves both texts, and the main text, as the child, draws over
        // it.
        main.transform.SetParent(shadow.transform, worldPositionStays: true);
        return shadow;
    }

    /// <summary>A round button: its background anchored bottom right at <paramref name="at"/>, its icon centred on it.</summary>
    private void TouchButton(ActionButton button, string backgroundName, string iconName, Sprite? iconSprite, Vector2 at, int screenWidth)
    {
        button.background = NewImage(backgroundName, navigationButton, Color.white, new Vector2(100, 100), BottomRight, BottomRight);
        Place(button.background.transform, at.X, at.Y);
        button.icon = NewImage(iconName, iconSprite, Color.white, new Vector2(35, 35), BottomRight, BottomRight);
        // Centres the 35 pixel icon on the 100 pixel background: (100 - 35) / 2 is 32.5, taken as
        // 32, inward from the bottom right corner.
        Place(button.icon.transform, at.X - 32, at.Y + 32);
        // The x here is the distance from the window's right edge to the button's right edge, not
        // a position from the left: at a width of 1920 the fire button's 1825 becomes 95, which
        // stays the same at other widths.
        button.mainArea = new Rect(screenWidth - at.X, at.Y, 100, 100);
    }

    /// <summary>
    /// Sets the layer on the object itself and then recursively on its descendants, as setting it
    /// on a parent alone leaves the children unchanged.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
