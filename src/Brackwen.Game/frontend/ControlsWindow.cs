/*
 * Lets the player rebind keys, with the drawing and the key capture running in separate steps
 * joined by waitingFor. DrawRows shows each binding and puts the clicked row's index in that
 * field; Update then watches for a key and hands it to KeyBindings.Bind, which swaps keys on a
 * conflict and stores the result. Closing or disabling the window drops a pending capture, so a
 * key pressed later in play cannot rebind anything.
 */
namespace Brackwen.Game;

/// <summary>
/// The controls window: every key binding with its key; pressing a binding's button and then a
/// key (or a mouse button) binds it, Escape cancels, and each change is stored at once.
/// </summary>
public sealed class ControlsWindow : SettingsWindow
{
    public const int Id = 3;
    public const int RowsPerColumn = 9;

    public static readonly string[] controls_lang = ["操作", "Controls", "Controles", "Commandes", "Controles", "Управление"];
    public static readonly string[] pressKey_lang = ["请按键……", "Press a key...", "Pressione uma tecla...", "Appuyez sur une touche...", "Pulsa una tecla...", "Нажмите клавишу..."];
    public static readonly string[] rebindHint_lang =
    [
        "点击一个按键，然后按下新的键。Esc 取消。", "Click a key, then press the new one. Esc cancels.", "Clique numa tecla e depois pressione a nova. Esc cancela.",
        "Cliquez sur une touche, puis appuyez sur la nouvelle. Échap annule.", "Haz clic en una tecla y pulsa la nueva. Esc cancela.", "Нажмите на клавишу, затем новую. Esc отменяет.",
    ];
    public static readonly string[] resetKeys_lang = ["恢复默认", "Reset to defaults", "Restaurar padrões", "Rétablir par défaut", "Restablecer", "Сбросить"];

    /// <summary>The binding waiting for its new key, or -1.</summary>
    public int waitingFor = -1;

    protected override int WindowId => Id;
    protected override Vector2 Size => new(770, 470);
    protected override string[] Title_lang => controls_lang;

    protected override void Update()
    {
        if (waitingFor < 0) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            waitingFor = -1;
            return;
        }
        // Scans in KeyCode order and stops at the first accepted key, so of two keys pressed in
        // the same frame the lower code is bound. Reserved keys are passed over and the wait goes
        // on.
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
        {
            if (KeyBindings.Reserved(k) || !Input.GetKeyDown(k)) continue;
            KeyBindings.Bind(waitingFor, k);
            waitingFor = -1;
            Click();
            return;
        }
    }

    protected override void OnDisable() => waitingFor = -1;

    public override void Close()
    {
        waitingFor = -1;
        base.Close();
    }

    protected override void DrawRows()
    {
        int count = GameSettings.playerKeys.Length;
        for (int i = 0; i < count; i++)
        {
            // Two columns of nine: binding 8 sits at x 20, y 370, and binding 9 starts the second
            // column at x 395, y 50. A nineteenth binding would land on binding 9's row.
            float x = i < RowsPerColumn ? 20 : 395;
            float y = 50 + 40 * (i % RowsPerColumn);
            GUI.color = Color.red;
            FittedStyle.Label(new Rect(x, y, 205, 30), KeyBindings.ActionName(i), OneLineStyle.Of(GUI.skin.label));
            GUI.color = i == waitingFor ? Color.yellow : Color.white;
            if (GUI.Button(new Rect(x + 210, y, 150, 30), i == waitingFor ? Language.Pick(pressKey_lang) : KeyBindings.KeyOf(i)))
            {
                Click();
                // A second click on the waiting row cancels it, while a click on another row moves
                // the wait there.
                waitingFor = waitingFor == i ? -1 : i;
            }
            GUI.color = Color.white;
        }
        GUI.Label(new Rect(20, Size.Y - 45, 440, 30), Language.Pick(rebindHint_lang));
        if (GUI.Button(new Rect(Size.X - 200, Size.Y - 45, 180, 30), Language.Pick(resetKeys_lang)))
        {
            Click();
            // Ends the wait first, or the next key press would overwrite one of the restored
            // defaults.
            waitingFor = -1;
            KeyBindings.ResetAll();
        }
    }
}
