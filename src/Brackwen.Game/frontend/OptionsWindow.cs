/*
 * Each row reads its value afresh, draws a control for it and hands a press straight to a setter,
 * so the window holds no copy of any option. SettingsWindow.Draw leads here through its window
 * callback, which paints the title and close button before calling DrawRows. The values live
 * behind PlayerOptions and TouchMode. PlayerOptions rounds stepped values and stores them, and the
 * next pass shows what it kept.
 */
using System.Globalization;

namespace Brackwen.Game;

/// <summary>The options window: look sensitivity, master and music volume, graphics quality, full screen, touch controls and render scale, each kept as it is changed.</summary>
public sealed class OptionsWindow : SettingsWindow
{
    public const int Id = 2;

    /// <summary>
    /// Every label array lists Chinese, English, Portuguese, French, Spanish and Russian in that
    /// order, as PlayerOptions.Quality_lang does, and goes whole to Language.Pick; a new one must
    /// match.
    /// </summary>
    public static readonly string[] options_lang = ["选项", "Options", "Opções", "Options", "Opciones", "Настройки"];
    public static readonly string[] sensitivity_lang =
        ["鼠标灵敏度", "Mouse sensitivity", "Sensibilidade do mouse", "Sensibilité de la souris", "Sensibilidad del ratón", "Чувствительность мыши"];
    public static readonly string[] masterVolume_lang = ["总音量", "Master volume", "Volume geral", "Volume général", "Volumen general", "Общая громкость"];
    public static readonly string[] musicVolume_lang = ["音乐音量", "Music volume", "Volume da música", "Volume de la musique", "Volumen de la música", "Громкость музыки"];
    public static readonly string[] quality_lang = ["画面质量", "Graphics quality", "Qualidade gráfica", "Qualité graphique", "Calidad gráfica", "Качество графики"];
    public static readonly string[] fullScreen_lang = ["全屏", "Full screen", "Tela cheia", "Plein écran", "Pantalla completa", "Полный экран"];
    public static readonly string[] touchControls_lang =
        ["触屏操作", "Touch controls", "Controles de toque", "Commandes tactiles", "Controles táctiles", "Сенсорное управление"];
    public static readonly string[] renderScale_lang =
        ["分辨率比例", "Render scale", "Escala de renderização", "Échelle de rendu", "Escala de renderizado", "Масштаб отрисовки"];
    public static readonly string[] on_lang = ["开", "On", "Ligado", "Activé", "Activada", "Вкл."];
    public static readonly string[] off_lang = ["关", "Off", "Desligado", "Désactivé", "Desactivada", "Выкл."];

    // Row places inside the window; the rows below full screen are kept for the options still to come.
    public const float SensitivityY = 55, MasterY = 100, MusicY = 145, QualityY = 190, FullScreenY = 235, TouchY = 280, RenderScaleY = 325;
    /// <summary>
    /// Labels run from 20 to 250, so controls start clear of them; a stepper is 230 wide and ends
    /// at 490, inside the window's 520.
    /// </summary>
    private const float ControlX = 260;

    private readonly KeyedCache<float, string> sensitivities = new(static v => v.ToString("0.00", CultureInfo.InvariantCulture));
    /// <summary>
    /// Rounding hides float error from stepping, so a volume just off 0.7 still reads "70%". The
    /// volume and render scale rows share this cache.
    /// </summary>
    private readonly KeyedCache<float, string> percents = new(static v => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%");

    protected override int WindowId => Id;
    protected override Vector2 Size => new(520, 385);
    protected override string[] Title_lang => options_lang;

    protected override void DrawRows()
    {
        RowLabel(SensitivityY, Language.Pick(sensitivity_lang));
        float s = PlayerOptions.Sensitivity;
        // A stored sensitivity may lie outside the limits, since start-up only checks that it is
        // finite. At 0.3 only raising is enabled, and 0.3 + 0.25 = 0.55 is rounded by the setter
        // to 0.5.
        int step = Stepper(ControlX, SensitivityY, sensitivities[s], s > PlayerOptions.MinSensitivity, s < PlayerOptions.MaxSensitivity);
        if (step != 0) PlayerOptions.SetSensitivity(s + step * PlayerOptions.SensitivityStep);

        RowLabel(MasterY, Language.Pick(masterVolume_lang));
        float master = PlayerOptions.MasterVolume;
        // The setter clamps to exactly 0 or 1, so these comparisons do switch the button off at
        // each end.
        step = Stepper(ControlX, MasterY, percents[master], master > 0f, master < 1f);
        if (step != 0) PlayerOptions.SetMasterVolume(master + step * PlayerOptions.VolumeStep);

        RowLabel(MusicY, Language.Pick(musicVolume_lang));
        float music = PlayerOptions.MusicVolume;
        step = Stepper(ControlX, MusicY, percents[music], music > 0f, music < 1f);
        // Only stores the value; MusicLevel reads it in its own Update and sets the source's
        // volume.
        if (step != 0) PlayerOptions.SetMusicVolume(music + step * PlayerOptions.VolumeStep);

        RowLabel(QualityY, Language.Pick(quality_lang));
        int q = PlayerOptions.Quality;
        // The last level is the count less one; with a single level both buttons are disabled.
        step = Stepper(ControlX, QualityY, PlayerOptions.QualityName(q), q > 0, q < QualitySettings.names.Length - 1, "<", ">");
        if (step != 0) PlayerOptions.SetQuality(q + step);

        RowLabel(FullScreenY, Language.Pick(fullScreen_lang));
        bool full = PlayerOptions.FullScreen;
        // The caption shows the present state, and a press sets the opposite. The offset of 40 and
        // width of 150 line the button up with the steppers' value column.
        if (GUI.Button(new Rect(ControlX + 40, FullScreenY, 150, 30), Language.Pick(full ? on_lang : off_lang)))
        {
            // Stepper plays its own click sound, but a plain button has to ask for it.
            Click();
            PlayerOptions.SetFullScreen(!full);
        }

        // Touch mode: the match's touch controls, with the mouse as one finger.
        RowLabel(TouchY, Language.Pick(touchControls_lang));
        bool touch = TouchMode.enabled;
        if (GUI.Button(new Rect(ControlX + 40, TouchY, 150, 30), Language.Pick(touch ? on_lang : off_lang)))
        {
            Click();
            TouchMode.Store(!touch);
        }

        // Slow machines draw the 3D view smaller and stretch it; the interface stays sharp.
        RowLabel(RenderScaleY, Language.Pick(renderScale_lang));
        float scale = PlayerOptions.RenderScale;
        step = Stepper(ControlX, RenderScaleY, percents[scale], scale > QualitySettings.MinRenderScale, scale < 1f);
        // The setter rounds to quarters: lowering from 0.75 passes 0.5, which reads "50%" on the
        // next pass.
        if (step != 0) PlayerOptions.SetRenderScale(scale + step * PlayerOptions.RenderScaleStep);
    }
}
