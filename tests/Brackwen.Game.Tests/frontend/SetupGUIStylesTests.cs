/*
 * Checks the GUI styles that SetupGUIStyles puts into GameSettings, comparing fonts, sizes,
 * alignments and backgrounds with the skin they come from. One test lets the component use
 * GameSkins.Game, another gives it a skin of its own, and the third reads the pixels of the close
 * icons directly. The styles are reached through static members, so both style tests add a
 * component before they read them.
 */
using Xunit;

namespace Brackwen.Game.Tests.frontend;

public sealed class SetupGUIStylesTests : FrontendFixture
{
    [Fact]
    public void The_shared_styles_follow_the_game_skin_and_copies_are_independent()
    {
        // Added outside a construction scope, the component sets the styles at once; no frame runs
        // before they are read.
        new GameObject("styles").AddComponent<SetupGUIStyles>();
        var skin = GameSettings.guiSkin!;
        Assert.Same(GameSkins.Game, skin);
        Assert.Same(GameSkins.Menu, GameSettings.MenuSkin);

        var header = GameSettings.headerStyle;
        Assert.Equal((35, TextAnchor.MiddleCenter, Color.red), (header.fontSize, header.alignment, header.normal.textColor));
        Assert.Same(skin.font, header.font);
        Assert.Same(GameSkins.CloseIcon, GameSettings.closeButtonStyle.normal.background);
        Assert.Same(GameSkins.CloseIconHover, GameSettings.closeButtonStyle.hover.background);

        var rooms = GameSettings.roomBrowserHeadersStyle;
        Assert.Equal(skin.label.fontSize, rooms.fontSize);
        Assert.Same(skin.scrollView.normal.background, rooms.normal.background);
        Assert.Equal((7, 7, 7, 7), (rooms.padding.left, rooms.padding.right, rooms.padding.top, rooms.padding.bottom));

        Assert.Equal((15, 15), (GameSettings.finalScreenStyle.fontSize, GameSettings.finalScreenStyle.padding.top));
        Assert.Same(skin.box.normal.background, GameSettings.finalScreenStyle.normal.background);
        Assert.Equal(TextAnchor.LowerLeft, GameSettings.hudInfoStyle.alignment);
        Assert.Equal(TextAnchor.LowerRight, GameSettings.weaponInfoStyle.alignment);
        Assert.Equal(22, GameSettings.weaponInfoStyle.fontSize);
        Assert.Equal(TextAnchor.UpperRight, GameSettings.actionReportStyle.alignment);

        var buy = GameSettings.buyMenuButtonStyle;
        Assert.Equal((TextAnchor.MiddleLeft, 7), (buy.alignment, buy.padding.left));
        // Writing to the style shows that it shares no padding with the skin's button. The button
        // must also still be centred, although the style made from it is aligned left.
        buy.padding.left = 50;
        Assert.NotEqual(50, skin.button.padding.left);
        Assert.Equal(TextAnchor.MiddleCenter, skin.button.alignment);
        Assert.Equal(TextAnchor.MiddleCenter, GameSettings.keyPressStyle.alignment);
        Assert.NotEqual(TextAnchor.MiddleCenter, skin.label.alignment);
    }

    [Fact]
    public void Skins_set_in_the_scene_are_used_as_given()
    {
        var mine = new GUISkin { name = "mine", font = new Font("Other") };
        var go = new GameObject("styles");
        // The scope holds the component's setup back until guiSkin is assigned. Without it the
        // styles would be made before the skin is known.
        using (Host.World.BeginConstruction())
            go.AddComponent<SetupGUIStyles>().guiSkin = mine;
        Assert.Same(mine, GameSettings.guiSkin);
        Assert.Same(mine.font, GameSettings.timeStyle.font);
    }

    [Fact]
    public void The_close_icons_are_a_cross_on_a_round_backing_and_hovering_changes_its_colour()
    {
        foreach (var icon in new[] { GameSkins.CloseIcon, GameSkins.CloseIconHover })
        {
            // Sampling at fractions of the width keeps the checks valid for icons of other sizes.
            // The same n serves for both axes, so the icons are taken to be square.
            int n = icon.width;
            Assert.True(icon.GetPixel(n / 2, n / 2).a > 0.95f, "the strokes cross in the middle");
            Assert.True(icon.GetPixel(n / 3, n / 3).a > 0.95f, "on the diagonal");
            Assert.Equal(0f, icon.GetPixel(0, 0).a);   // outside the round backing
            Assert.True(icon.GetPixel(n / 2, n / 8).a < 0.95f, "between the arms only the backing shows");
        }
        var centre = GameSkins.CloseIcon.width / 2;
        Assert.NotEqual(GameSkins.CloseIcon.GetPixel(centre, centre), GameSkins.CloseIconHover.GetPixel(centre, centre));
    }
}
