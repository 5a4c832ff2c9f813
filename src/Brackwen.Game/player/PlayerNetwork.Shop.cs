namespace Brackwen.Game;

/// <summary>The shop prompt of the local player: shown while it stands in a buy spot, which is what lets it open the shop.</summary>
public sealed partial class PlayerNetwork
{
    public Image? buyimg;
    public Text? buytxt;

    public static readonly string[] buy_lang =
    [
        "点按打开“购买”菜单", "Tap To open Buy menu", "Toque Para abrir o menu Comprar", "Appuyez sur Pour ouvrir le menu Acheter",
        "Toca para abrir el menú Comprar", "Нажмите, чтобы открыть меню «Купить»",
    ];

    /// <summary>The same invitation on desktop, where a key ({0}) opens the shop.</summary>
    public static readonly string[] pressToBuy_lang =
    [
        "按 {0} 打开“购买”菜单", "Press {0} to open the Buy menu", "Pressione {0} para abrir o menu Comprar", "Appuyez sur {0} pour ouvrir le menu Acheter",
        "Pulsa {0} para abrir el menú Comprar", "Нажмите {0}, чтобы открыть меню «Купить»",
    ];

    /// <summary>Shows (true) or hides the shop prompt of the match screens, and allows or forbids the shop.</summary>
    public void buymenu(bool switching)
    {
        var screens = GameSettings.rc ? GameSettings.rc!.screens ?? MatchScreens.InScene() : MatchScreens.InScene();
        buyimg = screens?.buyimg;
        buytxt = screens?.buytxt;
        if (buytxt != null)
        {
            buytxt.text = BuyPrompt();
            buytxt.enabled = switching;
        }
        canbuy = switching;
        if (buyimg != null) buyimg.enabled = switching;
    }

    /// <summary>The prompt in the player's language: the touch text, or on desktop the one that names the shop key.</summary>
    public static string BuyPrompt() => TouchMode.Active
        ? Language.Pick(buy_lang)
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, Language.Pick(pressToBuy_lang), KeyBindings.KeyOf(DesktopControls.BuyMenu));
}
