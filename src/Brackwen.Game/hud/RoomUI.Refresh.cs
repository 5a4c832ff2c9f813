using System.Globalization;
using System.Text;

namespace Brackwen.Game;

/// <summary>
/// The per-frame copy of the match state into the HUD. Texts are taken from caches keyed by the
/// values they show, so a frame in which nothing changed builds no string and lays nothing out;
/// the feeds are rebuilt only when their owners raise their redraw flags.
/// </summary>
public sealed partial class RoomUI
{
    public static readonly string[] startIn_lang = ["比赛开始于：", "Game Start in: ", "Jogo iniciado em:", "Jeu Commencez en:", "Inicio del juego en:", "Начало игры:"];
    public static readonly string[] Seconds_lang = [" 秒", " seconds", " segundos", " secondes", " segundos", " секунд"];
    public static readonly string[] Money_lang =
    [
        "金钱和武器帮助你生存下来寻找它",
        "Money and weapon help you to survive search it",
        "Dinheiro e arma ajudam você a sobreviver, procure-o",
        "L'argent et l'arme vous aident à survivre.",
        "El dinero y el arma te ayudan a sobrevivir a buscarlo",
        "Деньги и оружие помогают вам пережить поиск",
    ];
    public const string RefillHint = "Tap here to refill ammo";

    // Desktop hints, which name the keys ({0}) where the touch texts speak of tapping.
    public static readonly string[] holdToRefill_lang =
    [
        "按住 {0} 补充弹药", "Hold {0} to refill ammo", "Segure {0} para repor a munição", "Maintenez {0} pour recharger les munitions",
        "Mantén {0} para reponer munición", "Удерживайте {0}, чтобы пополнить патроны",
    ];
    public static readonly string[] pressToReload_lang =
    [
        "按 {0} 换弹", "Press {0} to reload", "Pressione {0} para recarregar", "Appuyez sur {0} pour recharger",
        "Pulsa {0} para recargar", "Нажмите {0}, чтобы перезарядить",
    ];

    /// <summary>The hit display was on in the last frame.</summary>
    public bool previousHitDetector;
    /// <summary>The scope picture last shown, and its width over its height.</summary>
    public Sprite? scopeTextureTmp;
    public float scopeTextureRatio;
    /// <summary>The local player's voice-chat recorder, or none.</summary>
    public static IVoiceRecorder? voice;

    public const string VoiceChild = "Talk";
    /// <summary>Of our own: the reload hint shows once the clip holds this share of its capacity or less.</summary>
    public const float LowClipShare = 0.25f;

    private static readonly KeyedCache<int, string> hpTexts = new(static hp => hp.ToString(CultureInfo.InvariantCulture) + " HP");
    private static readonly KeyedCache<int, string> cashTexts = new(static cash => cash.ToString(CultureInfo.InvariantCulture) + " $");
    private static readonly KeyedCache<(int Clip, int Reserve, string Name), string> ammoTexts =
        new(static k => k.Clip.ToString(CultureInfo.InvariantCulture) + " / " + k.Reserve.ToString(CultureInfo.InvariantCulture) + " " + k.Name);
    private static readonly KeyedCache<(int Language, int Seconds), string> countdownTexts =
        new(static k => LanguageEntry(startIn_lang, k.Language) + k.Seconds.ToString(CultureInfo.InvariantCulture) + LanguageEntry(Seconds_lang, k.Language));
    private static readonly KeyedCache<int, string> moneyTexts = new(static language => LanguageEntry(Money_lang, language) + "\n");
    private static readonly KeyedCache<(int Language, KeyCode Key, string[] Table), string> keyHints =
        new(static k => string.Format(CultureInfo.InvariantCulture, LanguageEntry(k.Table, k.Language), KeyBindings.KeyName(k.Key)));

    private readonly StringBuilder rich = new();
    private readonly StringBuilder plain = new();
    private int scopeScreenHeight;
    // The placeholders of the feed lines never show: both feeds are written in the first refresh.
    private bool feedsWritten;

    // Fingers are read before the player's scripts act on them; the state is copied after the
    // frame's routines (fades, timers) have run, so the HUD shows this frame's values.
    protected override void Update()
    {
        if (Shown) ReadTouches();
        else ResetTouches();
    }

    protected override void LateUpdate()
    {
        if (Shown) Refresh();
    }

    /// <summary>One frame's copy of the match state into the HUD (every step but the touches).</summary>
    public void Refresh()
    {
        if (rc == null) return;
        if (!rc.leavingRoom) LocalPlayer(rc);
        HitDisplay(rc);
        Set(cashText, cashTexts[rc.GetCash()], rc.currentTotalCashColor);
        Set(addMoreCashText, rc.scoreToAddTmp ?? "", rc.currentAddingCashColor);
        Set(roundTimeText, rc.roundTimeString ?? "");
        Set(respawnTimeText, rc.currentRespawnTime < 0 ? "" : countdownTexts[(Language.Index, rc.currentRespawnTime)]);
        Set(buyMenuText, rc.HasBody && rc.timeToPurchase < 1 ? "" : moneyTexts[Language.Index]);
        Set(refillAmmoText, !rc.eneteredBuySpot ? "" : TouchMode.Active ? RefillHint : KeyHint(holdToRefill_lang, DesktopControls.Use));
        Set(reloadHintText, ReloadHint(rc));
        if (GameSettings.updateActionReports || !feedsWritten)
        {
            GameSettings.updateActionReports = false;
            WriteActionReports(rc);
        }
        ChatLines();
        feedsWritten = true;
    }

    private void LocalPlayer(RoomController rc)
    {
        var me = rc.ourPlayer;
        if (!me || me!.playerKilled)
        {
            voice = null;
            Set(HPText, "");
            Set(weaponAndAmmoText, "");
            SetActive(crosshairRoot, false);
            return;
        }
        voice = FindVoice(me);
        Set(HPText, hpTexts[rc.currentHP]);
        var weapon = me.playerWeapons?.currentSelectedWeapon;
        // A blade or bare hands fire no rounds: its name alone, not "1 / 0".
        Set(weaponAndAmmoText, weapon != null && weapon.wSettings is { } set
            ? set.fireType is FireType.Knife or FireType.Hands ? weapon.weaponName ?? "" : ammoTexts[(set.bulletsPerClip, set.reserveBullets, weapon.weaponName ?? "")]
            : "");
        SetActive(crosshairRoot, GameSettings.currentFOV == GameSettings.defaultFOV);
        Scope();
    }

    /// <summary>The recorder on the local player's child "Talk" (looked up every frame, as the voice service may add it at any time).</summary>
    private static IVoiceRecorder? FindVoice(PlayerNetwork me)
    {
        var t = me.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.name == VoiceChild) return child.GetComponent<IVoiceRecorder>();
        }
        return null;
    }

    /// <summary>The aimed weapon's scope picture, at the full screen height with its own aspect; changed only when the picture (or the screen height) changes.</summary>
    private void Scope()
    {
        var picture = GameSettings.currentScopeTexture;
        int h = Screen.height;
        if (picture == scopeTextureTmp && (picture == null || h == scopeScreenHeight)) return;
        scopeTextureTmp = picture;
        scopeScreenHeight = h;
        if (picture == null)
        {
            SetActive(sniperScope.gameObject, false);
            return;
        }
        scopeTextureRatio = picture.rect.height > 0f ? picture.rect.width * 0.01f / (picture.rect.height * 0.01f) : 1f;
        sniperScope.sprite = picture;
        sniperScope.rectTransform.sizeDelta = new Vector2(h * scopeTextureRatio, h);
        SetActive(sniperScope.gameObject, true);
    }

    private void HitDisplay(RoomController rc)
    {
        if (rc.doingHitDetector)
        {
            var size = new Vector2(Screen.width, Screen.height);
            if (redScreen.rectTransform.sizeDelta != size) redScreen.rectTransform.sizeDelta = size;
            redScreen.color = Color.red.WithAlpha(rc.redScreenFade / 7f);
            hitDetectorSet[0].color = Color.white.WithAlpha(rc.hitTopFade);
            hitDetectorSet[1].color = Color.white.WithAlpha(rc.hitBottomFade);
            hitDetectorSet[2].color = Color.white.WithAlpha(rc.hitLeftFade);
            hitDetectorSet[3].color = Color.white.WithAlpha(rc.hitRightFade);
            previousHitDetector = true;
        }
        else if (previousHitDetector)
        {
            redScreen.color = Color.white.WithAlpha(0f);
            foreach (var mark in hitDetectorSet) mark.color = Color.white.WithAlpha(0f);
            previousHitDetector = false;
        }
    }

    /// <summary>Of our own, on desktop only: the reload key while the held gun's clip runs low and rounds are left in reserve.</summary>
    private static string ReloadHint(RoomController rc)
    {
        if (TouchMode.Active || rc.ourPlayer is not { playerKilled: false } me) return "";
        var w = me.playerWeapons?.currentSelectedWeapon;
        if (w == null || !w.setupDone || w.isReloading || w.clipCapacity <= 1 || w.reserveBulletsLeft <= 0) return "";
        if (w.wSettings?.fireType is FireType.Knife or FireType.Hands) return "";
        return w.bulletsLeft <= w.clipCapacity * LowClipShare ? KeyHint(pressToReload_lang, DesktopControls.Reload) : "";
    }

    /// <summary>A hint that names the key of a binding (as the player has bound it), built once per language and key.</summary>
    private static string KeyHint(string[] table, int binding) =>
        keyHints[(Language.Index, (uint)binding < (uint)GameSettings.playerKeys.Length ? GameSettings.playerKeys[binding] : KeyCode.None, table)];

    private static string LanguageEntry(string[] table, int language) =>
        (uint)language < (uint)table.Length ? table[language] : table.Length > 1 ? table[1] : "";

    /// <summary>Line i of the activity feed, 25 pixels under line i − 1, from the top right.</summary>
    private void WriteActionReports(RoomController rc)
    {
        float cw = Screen.width, ch = Screen.height;
        for (int i = 0; i < actionReports.Length; i++)
        {
            var line = actionReports[i];
            if (i >= rc.actionReports.Count)
            {
                Set(line, "");
                continue;
            }
            var r = rc.actionReports[i];
            rich.Clear();
            plain.Clear();
            if (!string.IsNullOrEmpty(r.leftText))
            {
                Coloured(r.leftTextColor, r.leftText).Append(' ');
                plain.Append(r.leftText).Append(' ');
            }
            Coloured(GameSettings.HUDColor, r.middleText).Append(' ');
            plain.Append(r.middleText).Append(' ');
            if (!string.IsNullOrEmpty(r.rightText))
            {
                Coloured(r.rightTextColor, r.rightText);
                plain.Append(r.rightText);
            }
            float a = 25f * i;
            Write(line, cw - 9f, ch - 11f - a, cw - 10f, ch - 10f - a);
        }
    }

    /// <summary>Chat line i, 25 pixels over line i − 1, from 300 pixels above the bottom; only messages whose timer runs unless the chat is open.</summary>
    private void ChatLines()
    {
        if (chat is { IsChatMuted: true })
        {
            foreach (var line in chatMessages) Set(line, "");
            return;
        }
        if (!GameSettings.updateChatMessages && feedsWritten) return;
        GameSettings.updateChatMessages = false;
        var messages = chat?.messages;
        bool typing = chat is { isTyping: true };
        for (int i = 0; i < chatMessages.Length; i++)
        {
            var line = chatMessages[i];
            var m = messages != null && i < messages.Count ? messages[i] : null;
            if (m == null || !(m.timer > 0f || typing))
            {
                Set(line, "");
                continue;
            }
            rich.Clear();
            plain.Clear();
            if (!string.IsNullOrEmpty(m.isTeamChat))
            {
                Coloured(GameSettings.HUDColor, m.isTeamChat).Append(' ');
                plain.Append(m.isTeamChat).Append(' ');
            }
            Coloured(m.senderTeamColor, m.senderName + ": ");
            plain.Append(m.senderName).Append(": ");
            Coloured(GameSettings.HUDColor, m.text);
            plain.Append(m.text);
            float a = 299f + 25f * i;
            Write(line, 11f, a, 10f, a + 1f);
        }
    }

    /// <summary>Puts the built plain text in the shadow at (sx, sy) and the rich text in the main text at (mx, my).</summary>
    private void Write(ActionReports line, float sx, float sy, float mx, float my)
    {
        SetActive(line.textShadow.gameObject, true);
        Place(line.textShadow.transform, sx, sy);
        line.textShadow.text = plain.ToString();
        Place(line.mainText.transform, mx, my);
        line.mainText.text = rich.ToString();
    }

    private StringBuilder Coloured(Color c, string text) =>
        rich.Append("<color=#").Append(GameSettings.ColorToHex(c)).Append('>').Append(text).Append("</color>");

    private static void Set(Text t, string s)
    {
        if (!string.Equals(t.text, s, StringComparison.Ordinal)) t.text = s;
    }

    private static void Set(Text t, string s, Color c)
    {
        Set(t, s);
        t.color = c;
    }

    /// <summary>Both texts of a line; a line without text is switched off, so the canvas skips it (a hundred chat lines are mostly empty).</summary>
    private static void Set(ActionReports line, string s)
    {
        Set(line.mainText, s);
        Set(line.textShadow, s);
        SetActive(line.textShadow.gameObject, s.Length > 0);
    }

    private static void SetActive(GameObject go, bool on)
    {
        if (go.activeSelf != on) go.SetActive(on);
    }
}
