namespace Brackwen.Engine;

/// <summary>
/// The device's persisted settings as scripts use them. Process-wide; the host opens the file and
/// saves changes at the end of every frame in which something changed.
/// </summary>
public static class SettingsStore
{
    public const string PathVariable = "BRACKWEN_SETTINGS";

    public static SettingsFile File { get; private set; } = SettingsFile.InMemory();

    public static void Use(SettingsFile file) => File = file;

    /// <summary>The path to use: the explicit one, else the environment variable, else the user's config folder.</summary>
    public static string ResolvePath(string? explicitPath)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return explicitPath;
        var fromEnv = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "brackwen", "settings.json");
    }

    public static bool HasKey(string key) => File.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => File.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => File.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => File.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => File.SetInt(key, value);
    public static void SetFloat(string key, float value) => File.SetFloat(key, value);
    public static void SetString(string key, string value) => File.SetString(key, value);
    public static void DeleteKey(string key) => File.DeleteKey(key);
    public static void DeleteAll() => File.DeleteAll();
    public static void Save() => File.Save();
    public static void SaveBeforeExit() => File.SaveBeforeExit();
}
