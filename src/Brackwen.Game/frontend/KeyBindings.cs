using System.Globalization;

namespace Brackwen.Game;

/// <summary>
/// The player's key bindings (<see cref="GameSettings.playerKeys"/>): their names in every language,
/// the names of the keys, and their place in the settings store, one key name per binding in order.
/// </summary>
public static class KeyBindings
{
    /// <summary>The bindings a new player starts with.</summary>
    public static readonly KeyCode[] Defaults = (KeyCode[])GameSettings.playerKeys.Clone();

    /// <summary>Keys the game keeps for itself: Escape frees the cursor and cancels, Tab shows the scoreboard, F3 the frame readout.</summary>
    public static bool Reserved(KeyCode key) => key is KeyCode.None or KeyCode.Escape or KeyCode.Tab or KeyCode.F3 || key >= KeyCode.Count;

    /// <summary>What each binding does, by binding index, in the six languages.</summary>
    public static readonly string[][] Names_lang =
    [
        ["开火", "Fire", "Atirar", "Tirer", "Disparar", "Огонь"],
        ["瞄准", "Aim", "Mirar", "Viser", "Apuntar", "Прицел"],
        ["主武器", "Primary Weapon", "Arma principal", "Arme principale", "Arma principal", "Основное оружие"],
        ["副武器", "Secondary Weapon", "Arma secundária", "Arme secondaire", "Arma secundaria", "Дополнительное оружие"],
        ["特殊武器", "Special Weapon", "Arma especial", "Arme spéciale", "Arma especial", "Особое оружие"],
        ["换弹", "Reload", "Recarregar", "Recharger", "Recargar", "Перезарядка"],
        ["向前移动", "Move Front", "Mover para frente", "Avancer", "Avanzar", "Вперёд"],
        ["向后移动", "Move Backward", "Mover para trás", "Reculer", "Retroceder", "Назад"],
        ["向左移动", "Move Left", "Mover para a esquerda", "Aller à gauche", "Moverse a la izquierda", "Влево"],
        ["向右移动", "Move Right", "Mover para a direita", "Aller à droite", "Moverse a la derecha", "Вправо"],
        ["蹲下", "Crouch", "Agachar", "S'accroupir", "Agacharse", "Присесть"],
        ["冲刺/慢走", "Sprint/Slow Walk", "Correr/Andar devagar", "Sprint/Marche lente", "Correr/Caminar despacio", "Бег/Медленный шаг"],
        ["跳跃", "Jump", "Pular", "Sauter", "Saltar", "Прыжок"],
        ["购买菜单", "Buy Menu", "Menu de compra", "Menu d'achat", "Menú de compra", "Меню покупок"],
        ["使用", "Use", "Usar", "Utiliser", "Usar", "Использовать"],
        ["聊天", "Chat", "Bate-papo", "Discussion", "Chat", "Чат"],
        ["团队聊天", "Team Chat", "Bate-papo da equipe", "Discussion d'équipe", "Chat de equipo", "Командный чат"],
    ];

    // Short enough for a key's button in every language.
    public static readonly string[] leftMouse_lang = ["鼠标左键", "Left mouse", "Botão esq.", "Clic gauche", "Clic izq.", "ЛКМ"];
    public static readonly string[] rightMouse_lang = ["鼠标右键", "Right mouse", "Botão dir.", "Clic droit", "Clic der.", "ПКМ"];
    public static readonly string[] middleMouse_lang = ["鼠标中键", "Middle mouse", "Botão meio", "Clic milieu", "Clic central", "СКМ"];
    /// <summary>Before the number of a further mouse button.</summary>
    public static readonly string[] mouseButton_lang = ["鼠标键 ", "Mouse ", "Mouse ", "Souris ", "Ratón ", "Мышь "];
    public static readonly string[] space_lang = ["空格", "Space", "Espaço", "Espace", "Espacio", "Пробел"];
    // The arrow keys by name: the game's fonts have no arrow signs.
    public static readonly string[] up_lang = ["上", "Up", "Cima", "Haut", "Arriba", "Вверх"];
    public static readonly string[] down_lang = ["下", "Down", "Baixo", "Bas", "Abajo", "Вниз"];
    public static readonly string[] left_lang = ["左", "Left", "Esquerda", "Gauche", "Izquierda", "Влево"];
    public static readonly string[] right_lang = ["右", "Right", "Direita", "Droite", "Derecha", "Вправо"];

    /// <summary>The name of what binding <paramref name="index"/> does, in the player's language.</summary>
    public static string ActionName(int index) => (uint)index < (uint)Names_lang.Length ? Language.Pick(Names_lang[index]) : "";

    /// <summary>The key as its cap reads, or as the mouse button is called in the player's language.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => Language.Pick(leftMouse_lang),
        KeyCode.Mouse1 => Language.Pick(rightMouse_lang),
        KeyCode.Mouse2 => Language.Pick(middleMouse_lang),
        >= KeyCode.Mouse3 and <= KeyCode.Mouse6 => Language.Pick(mouseButton_lang) + (key - KeyCode.Mouse0 + 1).ToString(CultureInfo.InvariantCulture),
        KeyCode.Space => Language.Pick(space_lang),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Num " + (char)('0' + (key - KeyCode.Keypad0)),
        KeyCode.KeypadEnter => "Num Enter",
        KeyCode.KeypadPlus => "Num +",
        KeyCode.KeypadMinus => "Num -",
        KeyCode.UpArrow => Language.Pick(up_lang),
        KeyCode.DownArrow => Language.Pick(down_lang),
        KeyCode.LeftArrow => Language.Pick(left_lang),
        KeyCode.RightArrow => Language.Pick(right_lang),
        KeyCode.LeftShift => "Shift",
        KeyCode.RightShift => "R Shift",
        KeyCode.LeftControl => "Ctrl",
        KeyCode.RightControl => "R Ctrl",
        KeyCode.LeftAlt => "Alt",
        KeyCode.RightAlt => "R Alt",
        KeyCode.Return => "Enter",
        KeyCode.Delete => "Del",
        KeyCode.Insert => "Ins",
        KeyCode.PageUp => "PgUp",
        KeyCode.PageDown => "PgDn",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.Quote => "'",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Backslash => "\\",
        KeyCode.BackQuote => "`",
        KeyCode.None => "-",
        _ => key.ToString(),
    };

    /// <summary>The key of binding <paramref name="index"/>, as its cap reads.</summary>
    public static string KeyOf(int index) =>
        (uint)index < (uint)GameSettings.playerKeys.Length ? KeyName(GameSettings.playerKeys[index]) : KeyName(KeyCode.None);

    /// <summary>
    /// Takes the stored bindings: each entry a key name. An entry that is missing, names no key the
    /// game lets the player bind, or names a key an earlier binding has, keeps its default.
    /// </summary>
    public static void Load()
    {
        var keys = (KeyCode[])Defaults.Clone();
        var stored = SettingsStore.GetString(SettingsKeys.KeyBindings, "").Split(',');
        for (int i = 0; i < keys.Length && i < stored.Length; i++)
            if (Enum.TryParse<KeyCode>(stored[i].Trim(), ignoreCase: false, out var k) && Enum.IsDefined(k) && !Reserved(k)
                && Array.IndexOf(keys, k, 0, i) < 0)
                keys[i] = k;
        Array.Copy(keys, GameSettings.playerKeys, Math.Min(keys.Length, GameSettings.playerKeys.Length));
    }

    /// <summary>
    /// Binds a key to binding <paramref name="index"/> and stores every binding. A key another
    /// binding had moves here, and that binding takes this one's old key, so no key does two things.
    /// </summary>
    public static bool Bind(int index, KeyCode key)
    {
        var keys = GameSettings.playerKeys;
        if ((uint)index >= (uint)keys.Length || Reserved(key)) return false;
        int other = Array.IndexOf(keys, key);
        if (other >= 0 && other != index) keys[other] = keys[index];
        keys[index] = key;
        Store();
        return true;
    }

    /// <summary>Every binding back to its default, stored.</summary>
    public static void ResetAll()
    {
        Array.Copy(Defaults, GameSettings.playerKeys, Math.Min(Defaults.Length, GameSettings.playerKeys.Length));
        Store();
    }

    private static void Store() => SettingsStore.SetString(SettingsKeys.KeyBindings, string.Join(",", GameSettings.playerKeys));
}
