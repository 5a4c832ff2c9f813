namespace Brackwen.Game;

/// <summary>
/// Applies the stored graphics quality, render scale and look sensitivity when its object starts. It has no
/// per-frame work, so it switches itself off; its owners switch it on and off with their options state.
/// </summary>
public sealed class OptionsSettings : Behaviour
{
    public const float DefaultMouseSensitivity = 3.5f;

    /// <summary>The level used when none is stored: half the count of levels less two, never below the lowest.</summary>
    public static int DefaultQuality => Math.Max(0, QualitySettings.names.Length / 2 - 2);

    public string[] availableQualities = [];
    public int selectedQuality;
    public float mouseSensitivity;
    public string qualityPrefsName = SettingsKeys.Quality;
    public string mouseSensitivityPrefsName = SettingsKeys.MouseSensitivity;

    /// <summary>The menu or the match controller that owns this component (the other stays null); each binds itself.</summary>
    public ConnectMenu? cm;
    public RoomController? rc;

    protected override void Start()
    {
        enabled = false;
        availableQualities = (string[])QualitySettings.names.Clone();
        int count = availableQualities.Length;
        // With fewer than four levels the design's default would be negative; the lowest level is used then.
        int fallback = DefaultQuality;
        selectedQuality = SettingsStore.HasKey(qualityPrefsName) ? SettingsStore.GetInt(qualityPrefsName) : fallback;
        if (selectedQuality < 0 || selectedQuality > count - 1) selectedQuality = fallback;
        QualitySettings.SetQualityLevel(selectedQuality);
        if (SettingsStore.HasKey(SettingsKeys.RenderScale)) QualitySettings.renderScale = SettingsStore.GetFloat(SettingsKeys.RenderScale, 1f);

        mouseSensitivity = SettingsStore.HasKey(mouseSensitivityPrefsName)
            ? SettingsStore.GetFloat(mouseSensitivityPrefsName, DefaultMouseSensitivity)
            : DefaultMouseSensitivity;
        if (!float.IsFinite(mouseSensitivity)) mouseSensitivity = DefaultMouseSensitivity;
        GameSettings.mouseSensitivity = mouseSensitivity;
    }
}
