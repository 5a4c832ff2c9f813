using System.Globalization;

namespace Brackwen.Game;

/// <summary>The tutorial's texts that name keys, written each time it opens, with the keys as the player bound them.</summary>
public static class TutorialTexts
{
    /// <summary>The label beside the tutorial's close button that names its key.</summary>
    public const string EscLabel = "Esc";

    /// <summary>The main keys: what each does and the keys that do it.</summary>
    public static (string Action, string Keys)[] Lines()
    {
        static string Keys(params int[] bindings) => string.Join(" ", bindings.Select(KeyBindings.KeyOf));
        return
        [
            (Language.Pick(OverlayTexts.move_lang), Keys(DesktopControls.MoveFront, DesktopControls.MoveLeft, DesktopControls.MoveBackward, DesktopControls.MoveRight)),
            (KeyBindings.ActionName(DesktopControls.Sprint), Keys(DesktopControls.Sprint)),
            (KeyBindings.ActionName(DesktopControls.Crouch), Keys(DesktopControls.Crouch)),
            (KeyBindings.ActionName(DesktopControls.Jump), Keys(DesktopControls.Jump)),
            (KeyBindings.ActionName(DesktopControls.Fire), Keys(DesktopControls.Fire)),
            (KeyBindings.ActionName(DesktopControls.Aim), Keys(DesktopControls.Aim)),
            (KeyBindings.ActionName(DesktopControls.Reload), Keys(DesktopControls.Reload)),
            (Language.Pick(OverlayTexts.weapons_lang), Keys(DesktopControls.PrimaryWeapon, DesktopControls.SecondaryWeapon, DesktopControls.SpecialWeapon)),
            (KeyBindings.ActionName(DesktopControls.BuyMenu), Keys(DesktopControls.BuyMenu)),
            (KeyBindings.ActionName(DesktopControls.Use), Keys(DesktopControls.Use)),
            (KeyBindings.ActionName(DesktopControls.Chat), Keys(DesktopControls.Chat)),
            (Language.Pick(OverlayTexts.scoreboard_lang), KeyBindings.KeyName(KeyCode.Tab)),
            (Language.Pick(OverlayTexts.pushToTalk_lang), KeyBindings.KeyName(PlayerVoice.PushToTalkKey)),
            (Language.Pick(OverlayTexts.menu_lang), "Esc"),
            (Language.Pick(OverlayTexts.watchOthers_lang), KeyBindings.KeyName(Spectator.PreviousKey) + " " + KeyBindings.KeyName(Spectator.NextKey)),
        ];
    }

    /// <summary>The keys as bound now; in touch mode, where the screen's buttons do it all, no keys, nor the close button's.</summary>
    public static void Fill(OverlayScreens screens)
    {
        bool touch = TouchMode.Active;
        var lines = touch ? [] : Lines();
        screens.KeysHead.enabled = !touch;
        TouchMode.KeyHint(screens.tutorial.transform, EscLabel);
        screens.KeyActions.text = string.Join("\n", lines.Select(l => l.Action));
        screens.KeyNames.text = string.Join("\n", lines.Select(l => l.Keys));
        screens.KillerText.text = touch ? Language.Pick(OverlayTexts.killerTouchText_lang)
            : string.Format(CultureInfo.InvariantCulture, Language.Pick(OverlayTexts.killerText_lang),
                KeyBindings.KeyName(KillerPower.HideKey), KeyBindings.KeyName(KillerPower.SeeKey));
    }
}
