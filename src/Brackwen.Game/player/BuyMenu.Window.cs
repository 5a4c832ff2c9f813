/*
 * Draws the shop window and turns its clicks into changes of tab, closing or a purchase. Each GUI
 * call opens one window whose body runs in a fixed order: title and close button, tabs, then the
 * scrolling row of boxes for the slot chosen by the tabs. The item lists, the equipped index and
 * the purchase itself come from the other part of the class; this part only reads them and calls
 * Buy. Cached texts and a cached style keep the repeated drawing from rebuilding strings and
 * styles.
 */
using System.Globalization;

namespace Brackwen.Game;

/// <summary>The shop window: title, close button, one tab per slot, and a row of boxes with each weapon's figures, price and button.</summary>
public sealed partial class BuyMenu
{
    public const int WindowId = 0;
    /// <summary>
    /// WindowRect centres the window with the literals 425 and 175, half of this width and of
    /// WindowHeight, so a change of either size needs its literal changed too.
    /// </summary>
    public const float WindowWidth = 850f;
    public const float WindowHeight = 350f;
    public const float BoxWidth = 200f;
    public const float BoxHeight = 230f;

    /// <summary>
    /// This and the other fixed rects count from the window's own top left corner, not the
    /// screen's.
    /// </summary>
    public static readonly Rect TitleRect = new(15, 0, 300, 35);
    public static readonly Rect CloseRect = new(820, 5, 25, 25);
    /// <summary>
    /// Indexed by the BuySection value, so the order must follow the enum. Each tab starts 10 after
    /// the last one ends: 15 + 115 + 10 = 140.
    /// </summary>
    public static readonly float[] TabX = [15f, 140f, 265f];
    public const float TabY = 50f, TabWidth = 115f, TabHeight = 25f;

    /// <summary>
    /// Every language table here keeps the same order, Chinese, English, Portuguese, French,
    /// Spanish, Russian, because one language index reads them all; Figures relies on English being
    /// at 1.
    /// </summary>
    public static readonly string[] buyMenu_lang = ["购买菜单", "Buy Menu", "Menu de compras", "Menu d'achat", "Menú de compra", "Меню покупок"];
    public static readonly string[] primary_lang = ["主武器", "Primary", "Primária", "Principale", "Principal", "Основное"];
    public static readonly string[] secondary_lang = ["副武器", "Secondary", "Secundária", "Secondaire", "Secundaria", "Дополнительное"];
    public static readonly string[] special_lang = ["特殊", "Special", "Especial", "Spéciale", "Especial", "Особое"];
    public static readonly string[] fireType_lang = ["射击方式：", "Fire Type: ", "Tipo de disparo: ", "Type de tir : ", "Tipo de disparo: ", "Тип стрельбы: "];
    public static readonly string[] clip_lang = ["每弹匣弹药：", "Amm per clip: ", "Munição por pente: ", "Munitions par chargeur : ", "Munición por cargador: ", "Патронов в обойме: "];
    public static readonly string[] reserve_lang = ["备用弹药：", "Reserve ammo: ", "Munição de reserva: ", "Munitions en réserve : ", "Munición de reserva: ", "Запас патронов: "];
    public static readonly string[] head_lang = ["头部伤害：", "Head damage: ", "Dano na cabeça: ", "Dégâts à la tête : ", "Daño en la cabeza: ", "Урон в голову: "];
    public static readonly string[] torso_lang = ["躯干伤害：", "Torso damage: ", "Dano no tronco: ", "Dégâts au torse : ", "Daño en el torso: ", "Урон в торс: "];
    public static readonly string[] limbs_lang = ["四肢伤害：", "Limbs damage: ", "Dano nos membros: ", "Dégâts aux membres : ", "Daño en las extremidades: ", "Урон по конечностям: "];
    public static readonly string[] equipped_lang = ["已装备", "Equipped", "Equipada", "Équipée", "Equipada", "Экипировано"];
    public static readonly string[] buyButton_lang = ["购买", "Buy", "Comprar", "Acheter", "Comprar", "Купить"];

    /// <summary>Each fire type's name as the shop shows it, by language; English keeps the type's own name.</summary>
    public static readonly string[][] fireTypeNames_lang =
    [
        ["机枪", "MachineGun", "Metralhadora", "Mitrailleuse", "Ametralladora", "Автомат"],
        ["手枪", "Pistol", "Pistola", "Pistolet", "Pistola", "Пистолет"],
        ["霰弹枪", "Shotgun", "Espingarda", "Fusil à pompe", "Escopeta", "Дробовик"],
        ["狙击步枪", "SniperRifle", "Rifle de precisão", "Fusil de précision", "Rifle de francotirador", "Снайперская винтовка"],
        ["刀", "Knife", "Faca", "Couteau", "Cuchillo", "Нож"],
        ["徒手", "Hands", "Mãos", "Mains", "Manos", "Руки"],
    ];

    // The window is drawn twice a frame with the same texts: each is built once per item and language.
    private readonly KeyedCache<(ShopItem Item, int Language), string[]> figures = new(static k => Figures(k.Item, k.Language));
    /// <summary>
    /// Keyed by the price alone, so items of equal price share one string.
    /// </summary>
    private static readonly KeyedCache<int, string> prices = new(static p => p.ToString(CultureInfo.InvariantCulture) + " $");
    private GUI.WindowFunction? drawWindow;
    // The figures are set close together so that a box's eight lines and its button fit its height.
    private GUIStyle? figureStyle;
    /// <summary>
    /// The skin figureStyle was copied from; a different current skin makes the copy stale.
    /// </summary>
    private GUISkin? figureSkin;

    /// <summary>The window's place on a screen of this size.</summary>
    public static Rect WindowRect(int screenWidth, int screenHeight) =>
        new(screenWidth / 2 - 425, screenHeight / 2 - 175, WindowWidth, WindowHeight);

    protected override void OnGUI()
    {
        if (rc == null) return;
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        // The delegate is created on the first draw and kept, since passing the method itself
        // would allocate one on each call.
        GUI.Window(WindowId, WindowRect(Screen.width, Screen.height), drawWindow ??= DrawWindow, "");
    }

    private void DrawWindow(int id)
    {
        GUI.Label(TitleRect, Language.Pick(buyMenu_lang));
        // Only clears the flag; the rest of the window is still drawn in this call.
        if (GUI.Button(CloseRect, "", GameSettings.closeButtonStyle) && rc != null) rc.showBuyMenu = false;

        Tab(BuySection.Primary, primary_lang);
        Tab(BuySection.Secondary, secondary_lang);
        Tab(BuySection.Special, special_lang);
        // The open tab leaves GUI.enabled false. With Special open, the last tab drawn, the boxes
        // below would start out disabled.
        GUI.enabled = true;

        // Sections count from 0 and slot types from 1: Special, 2, becomes slot type 3.
        int slotType = (int)buySection + 1;
        var items = List(slotType);
        int equipped = Selected(slotType);
        int cash = rc?.GetCash() ?? 0;
        int lang = Language.Index;
        var figure = FigureStyle();

        // The tabs sit at fixed rects the layout knows nothing of, so it is pushed past their
        // lower edge, 50 + 25 = 75.
        GUILayout.Space(75);
        buyMenuScroll = GUILayout.BeginScrollView(buyMenuScroll, true, true, GUILayout.Height(255));
        GUILayout.BeginHorizontal();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var lines = figures[(item, lang)];
            GUILayout.BeginVertical(GUI.skin.box, GUILayout.Width(BoxWidth), GUILayout.Height(BoxHeight));
            GUI.color = Color.white;
            GUILayout.Label(item.name, GameSettings.hudInfoStyle);
            // A price equal to the cash is still affordable, here and in the button's test below.
            GUI.color = item.Price > cash ? GameSettings.customRedColor : GameSettings.drawColor;
            GUILayout.Label(prices[item.Price], figure);
            GUI.color = Color.red;
            foreach (var line in lines) GUILayout.Label(line, figure);
            GUI.color = Color.white;
            bool isEquipped = i == equipped;
            GUI.enabled = !isEquipped && item.Price <= cash;
            // A disabled button returns no click. Buy checks the cash and the selection again
            // itself, and the boxes still to come in this call keep the equipped index and cash
            // read before the loop.
            if (GUILayout.Button(Language.Pick(isEquipped ? equipped_lang : buyButton_lang), GUILayout.Height(25))) Buy(i, slotType);
            GUI.enabled = true;
            GUILayout.EndVertical();
        }
        GUILayout.EndHorizontal();
        GUILayout.EndScrollView();
    }

    /// <summary>
    /// Copies the label style rather than editing it, as an edit would reach every label of the
    /// skin. It reads GUI.skin, so it must run while the GUI is being drawn.
    /// </summary>
    private GUIStyle FigureStyle()
    {
        if (figureStyle == null || figureSkin != GUI.skin)
        {
            figureSkin = GUI.skin;
            figureStyle = new GUIStyle(GUI.skin.label) { wordWrap = false, margin = new RectOffset(0, 0, 0, 0), padding = new RectOffset(2, 2, 1, 1) };
        }
        return figureStyle;
    }

    private void Tab(BuySection section, string[] name)
    {
        // The open section's own tab is greyed out; the caller has to enable the GUI again
        // afterwards.
        GUI.enabled = buySection != section;
        var at = new Rect(TabX[(int)section], TabY, TabWidth, TabHeight);
        if (GUI.Button(at, Language.Pick(name), GameSettings.buyMenuButtonStyle)) buySection = section;
    }

    /// <summary>
    /// The result is cached per item and language, so it may depend on nothing else: a weapon
    /// figure changed after the first draw would not show. The price is left out and has its own
    /// cache.
    /// </summary>
    private static string[] Figures(ShopItem item, int language)
    {
        // The unsigned comparison catches negative indexes too: -1 becomes a huge number, fails
        // the test and gives English, as does 6 in a table of six.
        string L(string[] table) => (uint)language < (uint)table.Length ? table[language] : table[1];
        string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        var w = item.weapon;
        int type = (int)w.FireType;
        // A fire type with no row in the table falls back to its enum name, in every language.
        string typeName = (uint)type < (uint)fireTypeNames_lang.Length ? L(fireTypeNames_lang[type]) : w.FireType.ToString();
        return
        [
            L(fireType_lang) + typeName,
            L(clip_lang) + N(w.Clip),
            L(reserve_lang) + N(w.Reserve),
            L(head_lang) + N(w.Damage.Head),
            L(torso_lang) + N(w.Damage.Torso),
            L(limbs_lang) + N(w.Damage.Limbs),
        ];
    }
}
