using System.Globalization;

namespace Brackwen.Game;

/// <summary>
/// F3 shows or hides a small readout in the corner, in the menus and the match: frames per second,
/// the frame's time in game logic and in drawing, and the ping to the room service. The figures are
/// averages over half a second of real time.
/// </summary>
public sealed class FrameReadout : Behaviour
{
    public const float Period = 0.5f;
    public const KeyCode ToggleKey = KeyCode.F3;

    public static readonly string[] fps_lang = ["帧/秒", "fps", "fps", "img/s", "fps", "к/с"];
    public static readonly string[] logic_lang = ["逻辑", "logic", "lógica", "logique", "lógica", "логика"];
    public static readonly string[] drawing_lang = ["绘制", "drawing", "desenho", "dessin", "dibujo", "отрисовка"];
    public static readonly string[] ping_lang = ["延迟", "ping", "ping", "ping", "ping", "пинг"];

    public bool shown;

    /// <summary>The last period's figures: frames per second, milliseconds of logic and of drawing a frame.</summary>
    public (float Fps, double LogicMs, double DrawMs) Figures { get; private set; }

    private double periodStart = -1;
    private int frames;
    private double logic, drawing;
    private string text = "";

    /// <summary>The readout of this game, kept across scene loads.</summary>
    public static FrameReadout Install()
    {
        var go = new GameObject("FrameReadout");
        DontDestroyOnLoad(go);
        return go.AddComponent<FrameReadout>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) shown = !shown;
        double now = Time.realtimeSinceStartup;
        if (periodStart < 0)
        {
            periodStart = now;
            return;
        }
        // The times of the frame before this one, which has run to its end.
        var (logicMs, drawMs) = World.Current.LastFrameTimes;
        frames++;
        logic += logicMs;
        drawing += drawMs;
        double elapsed = now - periodStart;
        if (elapsed < Period) return;
        Figures = ((float)(frames / elapsed), logic / frames, drawing / frames);
        frames = 0;
        logic = drawing = 0;
        periodStart = now;
        if (shown) text = Text();
    }

    /// <summary>The readout's lines in the player's language.</summary>
    public string Text()
    {
        var (fps, logicMs, drawMs) = Figures;
        var c = CultureInfo.InvariantCulture;
        string ping = Net.connected ? Net.GetPing().ToString(c) + " ms" : "-";
        return $"{Language.Pick(fps_lang)} {fps.ToString("0", c)}\n{Language.Pick(logic_lang)} {logicMs.ToString("0.0", c)} ms\n"
            + $"{Language.Pick(drawing_lang)} {drawMs.ToString("0.0", c)} ms\n{Language.Pick(ping_lang)} {ping}";
    }

    protected override void OnGUI()
    {
        if (!shown) return;
        if (text.Length == 0) text = Text();
        if (GameSettings.guiSkin != null) GUI.skin = GameSettings.guiSkin;
        GUI.color = new Color(0f, 0f, 0f, 0.75f);
        GUI.Box(new Rect(8, 8, 190, 104), "");
        GUI.color = Color.yellow;
        GUI.Label(new Rect(16, 12, 180, 100), text);
        GUI.color = Color.white;
    }
}
