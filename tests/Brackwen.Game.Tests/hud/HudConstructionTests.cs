/*
 * Builds a HUD for a given screen size and checks where its elements lie, what its texts carry,
 * how the feed lines are nested and how the canvas is set up. Layout computes the expected
 * rectangles from the screen size, Element finds the built counterpart by name and AssertRect
 * compares the two. The same table serves for a HUD built at a size and for one resized to it, so
 * both ways must end in the same layout. Each test makes and disposes its own HudWorld.
 */
using Xunit;

namespace Brackwen.Game.Tests.hud;

/// <summary>The element tree the HUD builds, measured on the screen it was built for.</summary>
public sealed class HudConstructionTests
{
    /// <summary>Screen rectangle (bottom-left origin) each element covers on a W × H screen.</summary>
    private static (string Name, Rect Rect)[] Layout(float W, float H) =>
    [
        ("RoundTimeText", new Rect((int)W / 2 - 50, H - 60, 100, 50)),
        ("HPText", new Rect(10, 10, 100, 50)),
        ("CashText", new Rect(115, 10, 200, 50)),
        ("AddMoreCashText", new Rect(115, 35, 200, 50)),
        ("WeaponAndAmmo", new Rect(W - 360, 10, 350, 50)),
        ("Crosshair 0", new Rect(W / 2 - 0.5f, H / 2, 1, 7)),
        ("Crosshair 1", new Rect(W / 2 - 0.5f, H / 2 - 7, 1, 7)),
        ("Crosshair 2", new Rect(W / 2 - 7, H / 2 - 0.5f, 7, 1)),
        ("Crosshair 3", new Rect(W / 2, H / 2 - 0.5f, 7, 1)),
        ("HitDetector 0", new Rect(W / 2 - 64, H / 2 + 156, 128, 31)),
        ("HitDetector 1", new Rect(W / 2 - 64, H / 2 - 156 - 31, 128, 31)),
        ("HitDetector 2", new Rect(W / 2 - 156 - 31, H / 2 - 64, 31, 128)),
        ("HitDetector 3", new Rect(W / 2 + 156, H / 2 - 64, 31, 128)),
        ("Red Screen", new Rect(W / 2 - 32, H / 2 - 32, 64, 64)),
        ("RrespawnTimeText", new Rect(10, H - 80, 350, 25)),
        ("RrespawnTimeTextShadow", new Rect(11, H - 81, 350, 25)),
        ("BuyMenuText", new Rect(W / 2 - 200, 100, 400, 50)),
        ("BuyMenuTextShadow", new Rect(W / 2 - 199, 99, 400, 50)),
        ("RefillAmmoText", new Rect(W / 2 - 200, 150, 400, 25)),
        ("RefillAmmoTextShadow", new Rect(W / 2 - 199, 149, 400, 25)),
        ("Sniper Scope", new Rect(W / 2 - 32, H / 2 - 32, 64, 64)),
        ("Moviment Circle", new Rect(95, 70, 150, 150)),
        ("Moviment Button", new Rect(130, 102, 80, 80)),
        ("Fire button background", new Rect(W - 195, 100, 100, 100)),
        ("Fire button icon", new Rect(W - 162, 132, 35, 35)),
        ("Crouch button background", new Rect(W - 145, 150, 100, 100)),
        ("Crouch button icon", new Rect(W - 112, 182, 35, 35)),
        ("Jump button background", new Rect(W - 195, 200, 100, 100)),
        ("Jump button icon", new Rect(W - 162, 232, 35, 35)),
        ("Switch Weapon Background", new Rect(W - 245, 150, 100, 100)),
        ("Switch Weapon icon", new Rect(W - 212, 182, 35, 35)),
    ];

    /// <summary>
    /// Two sizes tell the anchors apart: WeaponAndAmmo, tied to the right edge, starts at x 1560 on
    /// the first and 920 on the second, while HPText stays at 10 on both.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1920, 1080 }, { 1280, 720 } };

    /// <summary>
    /// Looks an element up by its exact name, so the spellings in Layout, such as "Moviment
    /// Circle", must equal the names the HUD gives its objects. A missing one fails with its name
    /// in the message instead of a null reference.
    /// </summary>
    private static RectTransform Element(RoomUI hud, string name)
    {
        var t = hud.mainCanvas!.transform.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"no element \"{name}\"");
        return t.GetComponent<RectTransform>()!;
    }

    private static void AssertRect(Rect expected, Rect actual, string what)
    {
        // Layout contains half pixels, for example 639.5 for the left side of "Crosshair 0" at
        // width 1280, so coordinates are compared within a hundredth of a pixel.
        const float tolerance = 0.01f;
        Assert.True(MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance
            && MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance,
            $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_element_stands_where_its_anchor_and_the_screen_size_put_it(int width, int height)
    {
        using var w = new HudWorld(width, height);
        w.Frames(1);
        foreach (var (name, rect) in Layout(width, height))
            AssertRect(rect, Element(w.Hud, name).screenRect, name);
        // For these four buttons mainArea counts x from the right edge of the screen to the
        // button's right side, so it does not change with the width. The fire button covers W -
        // 195 to W - 95, which gives 95; the crouch button ends at W - 45, which gives 45. The
        // movement area sits on the left and equals the "Moviment Button" rectangle in Layout.
        Assert.Equal(new Rect(95, 100, 100, 100), w.Hud.fireButton.mainArea);
        Assert.Equal(new Rect(45, 150, 100, 100), w.Hud.CrouchButton.mainArea);
        Assert.Equal(new Rect(95, 200, 100, 100), w.Hud.jumpButton.mainArea);
        Assert.Equal(new Rect(145, 150, 100, 100), w.Hud.switchWeaponButton.mainArea);
        Assert.Equal(new Rect(130, 102, 80, 80), w.Hud.moveTouch.defaultArea);
    }

    [Fact]
    public void A_window_that_changes_size_keeps_every_element_at_its_anchor()
    {
        using var w = new HudWorld(1920, 1080);
        TouchMode.forced = true; // the touch controls are shown, and so laid out
        w.Frames(1);
        // The HUD has already been laid out once at 1920 × 1080, so a position fixed at that size
        // would show up: the fire button's background would stay at x 1725 instead of moving to
        // 1085.
        w.Resize(1280, 720);
        w.Frames(1);
        foreach (var (name, rect) in Layout(1280, 720))
            AssertRect(rect, Element(w.Hud, name).screenRect, name);
    }

    [Fact]
    public void The_texts_carry_their_fonts_colours_alignments_and_first_texts()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        // Hints and feed lines take their size from this style, so the table follows the style and
        // holds no number of its own for them.
        int report = GameSettings.actionReportStyle.fontSize;
        (Text Text, string First, int Size, Color Colour, TextAnchor Alignment, bool Drawn)[] texts =
        [
            (hud.roundTimeText, "00:00", 22, GameSettings.HUDColor, TextAnchor.UpperCenter, false),
            (hud.HPText, "", 22, GameSettings.HUDColor, TextAnchor.LowerLeft, true),
            (hud.cashText, "", 22, GameSettings.HUDColor, TextAnchor.LowerLeft, true),
            (hud.addMoreCashText, "", 22, GameSettings.HUDColor, TextAnchor.LowerLeft, true),
            (hud.weaponAndAmmoText, "", 22, GameSettings.HUDColor, TextAnchor.LowerRight, true),
            (hud.respawnTimeText.mainText, "Respawn time text", report, GameSettings.HUDColor, TextAnchor.LowerLeft, true),
            (hud.buyMenuText.mainText, "Buy Menu Text", report, GameSettings.HUDColor, TextAnchor.MiddleCenter, true),
            (hud.refillAmmoText.mainText, "Refill Ammo Text", report, GameSettings.HUDColor, TextAnchor.MiddleCenter, true),
            (hud.refillAmmoText.textShadow, "Refill Ammo Text", report, GameSettings.textShadowColor, TextAnchor.MiddleCenter, true),
            (hud.actionReports[0].mainText, "Some text goes here", report, Color.red, TextAnchor.UpperRight, true),
            (hud.actionReports[0].textShadow, "Some text goes here", report, GameSettings.textShadowColor, TextAnchor.UpperRight, true),
            (hud.chatMessages[99].mainText, "Some text goes here", report, Color.red, TextAnchor.LowerLeft, true),
        ];
        // The test runs no frame itself, so these are the texts from construction, among them
        // placeholders that a refresh replaces. The last column is compared with Text.enabled: the
        // round time is the one entry that starts disabled, although it already holds "00:00".
        foreach (var (text, first, size, colour, alignment, drawn) in texts)
        {
            Assert.Equal(first, text.text);
            Assert.Equal(size, text.fontSize);
            Assert.Equal(colour, text.color);
            Assert.Equal(alignment, text.alignment);
            Assert.Equal(drawn, text.enabled);
            Assert.Same(GameSettings.guiSkin?.font, text.font);
        }
        // The main line colours its parts with tags and needs rich text. The shadow has a single
        // colour and receives the same words without tags.
        Assert.True(hud.actionReports[0].mainText.supportRichText);
        Assert.False(hud.actionReports[0].textShadow.supportRichText);
        Assert.Equal(new Vector2(350, 25), hud.actionReports[4].mainText.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(640, 25), hud.chatMessages[0].textShadow.rectTransform.sizeDelta);
        // With this pivot a report line's position is its top right corner. The chat lines are
        // instead anchored to the bottom left corner of their parent.
        Assert.Equal(new Vector2(1, 1), hud.actionReports[0].mainText.rectTransform.pivot);
        Assert.Equal(Vector2.Zero, hud.chatMessages[0].mainText.rectTransform.anchorMin);
    }

    [Fact]
    public void The_feeds_hold_five_report_lines_and_a_hundred_chat_lines_each_over_its_shadow()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        Assert.Equal(5, hud.actionReports.Length);
        Assert.Equal(100, hud.chatMessages.Length);
        // Both feeds nest in the same way: the shadow is a child of the canvas and the main text a
        // child of the shadow. Moving the shadow therefore moves the pair, and the main text, as
        // the child, is drawn over it.
        foreach (var (lines, main, shadow) in new[] { (hud.actionReports, "ActionTextMain", "ActionTextShadow"), (hud.chatMessages, "ChatMessageMain", "ChatMessageShadow") })
            Assert.All(lines, line =>
            {
                Assert.Equal(main, line.mainText.name);
                Assert.Equal(shadow, line.textShadow.name);
                Assert.Same(line.textShadow.transform, line.mainText.transform.parent);
                Assert.Same(hud.mainCanvas!.transform, line.textShadow.transform.parent);
            });
        // The hints are nested like the feed lines, with the shadow as the parent.
        Assert.Same(hud.buyMenuText.textShadow.transform, hud.buyMenuText.mainText.transform.parent);
        Assert.Equal("BuyMenuTextShadow", hud.buyMenuText.textShadow.name);
    }

    [Fact]
    public void The_canvas_is_an_unscaled_overlay_on_the_ui_layer_with_the_hit_display_invisible_and_the_scope_hidden()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        var canvas = hud.mainCanvas!;
        Assert.Same(canvas.gameObject, RoomUI.tmpObj);
        Assert.Equal("Canvas", canvas.name);
        Assert.Equal(0, canvas.sortingOrder);
        Assert.True(canvas.pixelPerfect);
        // At a scale factor of 1 a canvas unit is a screen pixel, which is what lets Layout give
        // its rectangles in pixels.
        Assert.Equal(1f, canvas.GetComponent<CanvasScaler>()!.scaleFactor);
        Assert.Equal(100f, canvas.GetComponent<CanvasScaler>()!.referencePixelsPerUnit);
        Assert.NotNull(canvas.GetComponent<GraphicRaycaster>());
        // Passing true includes inactive children; the hidden scope would otherwise be left out of
        // the layer check.
        Assert.All(canvas.GetComponentsInChildren<Transform>(true), t => Assert.Equal(RoomUI.UiLayer, t.gameObject.layer));

        // The hit markers and the red screen are hidden by an alpha of 0, the scope by its
        // inactive object, so each needs its own kind of check.
        Assert.All(hud.hitDetectorSet, m =>
        {
            Assert.Equal(0f, m.color.a);
            Assert.Same(hud.hitDetectorTexture, m.sprite);
        });
        Assert.Equal(0f, hud.redScreen.color.a);
        Assert.False(hud.sniperScope.gameObject.activeSelf);
        Assert.All(hud.crosshairSet, s => Assert.Equal(GameSettings.HUDColor, s.color));
        // The order is top, bottom, left, right, as in Layout, where "Crosshair 0" stands above
        // the centre and "Crosshair 1" below it.
        float[] turns = [0f, 180f, 90f, -90f];
        for (int i = 0; i < 4; i++)
        {
            // DeltaAngle gives the shortest turn between two angles, so a rotation reported as 270
            // still matches -90.
            Assert.Equal(0f, Mathf.DeltaAngle(turns[i], hud.crosshairSet[i].rectTransform.screenRotation), 3);
            Assert.Equal(0f, Mathf.DeltaAngle(turns[i], hud.hitDetectorSet[i].rectTransform.screenRotation), 3);
        }
        Assert.Same(hud.gunFireIcon, hud.fireButton.icon!.sprite);
        Assert.Same(hud.navigationButton, hud.jumpButton.background!.sprite);
    }
}
