namespace Brackwen.Game;

/// <summary>
/// The player's options as the options window changes them: look sensitivity ("MouseSensitivity"),
/// graphics quality ("Quality"), render scale ("RenderScale"), master and music volume and full screen. Each change is stored
/// and applied at once; the stored values apply at start-up.
/// </summary>
public static class PlayerOptions
{
    public const float MinSensitivity = 0.5f;
    public const float MaxSensitivity = 10f;
    public const float SensitivityStep = 0.25f;
    public const float VolumeStep = 0.1f;
    public const float RenderScaleStep = 0.25f;

    /// <summary>The quality levels' names, by level, in the six languages.</summary>
    public static readonly string[][] Quality_lang =
    [
        ["最快", "Fastest", "Mais rápido", "Le plus rapide", "Más rápido", "Самое быстрое"],
        ["快速", "Fast", "Rápido", "Rapide", "Rápido", "Быстрое"],
        ["简单", "Simple", "Simples", "Simple", "Simple", "Простое"],
        ["良好", "Good", "Bom", "Bon", "Bueno", "Хорошее"],
        ["精美", "Beautiful", "Bonito", "Beau", "Hermoso", "Красивое"],
        ["极致", "Fantastic", "Fantástico", "Fantastique", "Fantástico", "Фантастическое"],
    ];

    public static float Sensitivity => GameSettings.mouseSensitivity;

    public static int Quality => QualitySettings.GetQualityLevel();

    /// <summary>Share of the window the 3D view is drawn at; below 1 it is scaled up, for slow machines.</summary>
    public static float RenderScale => QualitySettings.renderScale;

    public static float MasterVolume => Fraction(SettingsKeys.MasterVolume);

    public static float MusicVolume => Fraction(SettingsKeys.MusicVolume);

    /// <summary>Full screen unless the player chose a window.</summary>
    public static bool FullScreen => SettingsStore.GetInt(SettingsKeys.FullScreen, 1) != 0;

    /// <summary>A level's name in the player's language; the engine's name for a level without one.</summary>
    public static string QualityName(int level) =>
        (uint)level < (uint)Quality_lang.Length ? Language.Pick(Quality_lang[level])
        : (uint)level < (uint)QualitySettings.names.Length ? QualitySettings.names[level] : "";

    public static void SetSensitivity(float value)
    {
        if (!float.IsFinite(value)) return;
        value = Math.Clamp(MathF.Round(value / SensitivityStep) * SensitivityStep, MinSensitivity, MaxSensitivity);
        GameSettings.mouseSensitivity = value;
        SettingsStore.SetFloat(SettingsKeys.MouseSensitivity, value);
    }

    public static void SetQuality(int level)
    {
        level = Math.Clamp(level, 0, QualitySettings.names.Length - 1);
        QualitySettings.SetQualityLevel(level);
        SettingsStore.SetInt(SettingsKeys.Quality, level);
    }

    public static void SetRenderScale(float value)
    {
        if (!float.IsFinite(value)) return;
        QualitySettings.renderScale = MathF.Round(value / RenderScaleStep) * RenderScaleStep;
        SettingsStore.SetFloat(SettingsKeys.RenderScale, QualitySettings.renderScale);
    }

    public static void SetMasterVolume(float value)
    {
        if (!float.IsFinite(value)) return;
        SettingsStore.SetFloat(SettingsKeys.MasterVolume, Step(value));
        ApplyMasterVolume();
    }

    /// <summary>The music sources follow it through their <see cref="MusicLevel"/>.</summary>
    public static void SetMusicVolume(float value)
    {
        if (float.IsFinite(value)) SettingsStore.SetFloat(SettingsKeys.MusicVolume, Step(value));
    }

    public static void SetFullScreen(bool on)
    {
        SettingsStore.SetInt(SettingsKeys.FullScreen, on ? 1 : 0);
        Screen.SetResolution(Math.Max(1, Screen.width), Math.Max(1, Screen.height), on);
    }

    public static void ApplyMasterVolume() => AudioListener.volume = MasterVolume;

    // Volumes move in tenths, so that steps up and down meet the same values again.
    private static float Step(float value) => Math.Clamp(MathF.Round(value / VolumeStep) * VolumeStep, 0f, 1f);

    private static float Fraction(string key)
    {
        float v = SettingsStore.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }
}
