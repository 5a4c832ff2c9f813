using System.Text.Json;

namespace Brackwen.Engine;

/// <summary>
/// Typed key/value settings persisted as JSON, written atomically (a crash mid-write leaves the
/// previous file). A file that does not load is renamed aside, never overwritten, and the store
/// starts from defaults; an entry of the wrong form reads as absent. A save that fails is tried
/// again on a widening schedule with one warning, so a read-only folder costs neither a write nor
/// a log line every frame.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>The most a settings file may hold: a larger one is not read, a save that would be larger is refused.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(60);
    private const int KeysNamedInWarning = 3;
    private const int KeyCharsInWarning = 40;

    private readonly Dictionary<string, SettingsValue> values = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private int failedSaves;
    private long lastFailure;
    private TimeSpan retryWait;

    /// <summary>Set when an unreadable file could not be renamed aside: it is left as it is, so nothing is saved over it.</summary>
    private bool mustNotWrite;

    private SettingsFile(string? path, TimeProvider time)
    {
        Path = path;
        this.time = time;
    }

    /// <summary>The file, or null for a store that lives only in memory.</summary>
    public string? Path { get; }
    public bool IsDirty { get; private set; }

    public static SettingsFile InMemory() => new(null, TimeProvider.System);

    /// <param name="time">The clock of the retry schedule and of the name a bad file is kept under.</param>
    public static SettingsFile Open(string path, TimeProvider? time = null)
    {
        var file = new SettingsFile(path, time ?? TimeProvider.System);
        file.Load();
        return file;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == SettingsValue.Type.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == SettingsValue.Type.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == SettingsValue.Type.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingsValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, SettingsValue.Of(value));
    public void SetString(string key, string value) => Set(key, SettingsValue.Of(value ?? ""));

    public void DeleteKey(string key) => IsDirty |= values.Remove(key);

    public void DeleteAll()
    {
        IsDirty |= values.Count > 0;
        values.Clear();
    }

    private void Set(string key, SettingsValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        IsDirty = true;
    }

    /// <summary>Writes the file when anything changed, unless a failed save's retry is not yet due.</summary>
    public void Save()
    {
        if (failedSaves > 0 && time.GetElapsedTime(lastFailure) < retryWait) return;
        Write(lastChance: false);
    }

    /// <summary>The save as the process ends: tried even while waiting to retry, and an error when the changes are lost.</summary>
    public void SaveBeforeExit() => Write(lastChance: true);

    private void Write(bool lastChance)
    {
        if (!IsDirty || mustNotWrite) return;
        if (Path == null)
        {
            IsDirty = false;
            return;
        }
        var problem = TryWrite(Path);
        if (problem == null)
        {
            if (failedSaves > 0) Log.Info($"settings saved to {Path} after {failedSaves} failed {(failedSaves == 1 ? "attempt" : "attempts")}");
            failedSaves = 0;
            IsDirty = false;
            return;
        }
        failedSaves++;
        lastFailure = time.GetTimestamp();
        retryWait = failedSaves == 1 ? FirstRetry : TimeSpan.FromTicks(Math.Min(retryWait.Ticks * 2, LongestRetry.Ticks));
        if (lastChance) Log.Error($"settings not saved to {Path}: {problem}; the changes of this session are lost");
        else if (failedSaves == 1) Log.Warning($"settings not saved to {Path}: {problem}; trying again, at most every {LongestRetry.TotalSeconds:0} s");
    }

    /// <summary>Null when written, else why not.</summary>
    private string? TryWrite(string path)
    {
        var bytes = SettingsDocument.Write(values);
        if (bytes.Length > MaxFileBytes) return $"they would take {SettingsDisk.Oversize(bytes.Length, MaxFileBytes)}";
        try
        {
            SettingsDisk.WriteAtomically(path, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void Load()
    {
        if (Path == null || !File.Exists(Path)) return;
        List<string> wrong;
        try
        {
            wrong = SettingsDocument.Read(SettingsDisk.ReadCapped(Path, MaxFileBytes), values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            values.Clear();
            KeepAside(e.Message);
            return;
        }
        if (wrong.Count > 0)
        {
            var named = string.Join(", ", wrong.Take(KeysNamedInWarning).Select(LoggableKey));
            Log.Warning($"settings file {Path}: {wrong.Count} {(wrong.Count == 1 ? "entry" : "entries")} of the wrong form read as absent ({named}{(wrong.Count > KeysNamedInWarning ? ", ..." : "")})");
        }
    }

    private void KeepAside(string problem)
    {
        try
        {
            var kept = SettingsDisk.SetAside(Path!, time.GetUtcNow());
            Log.Warning($"settings file {Path} could not be read ({problem}); kept it as {kept} and starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mustNotWrite = true;
            Log.Warning($"settings file {Path} could not be read ({problem}) nor renamed aside ({e.Message}); starting from defaults and leaving it as it is: changes will not be saved");
        }
    }

    /// <summary>A key from the file as a log may show it: quoted, short, without control characters.</summary>
    private static string LoggableKey(string key)
    {
        var shown = key.Length <= KeyCharsInWarning ? key : key[..KeyCharsInWarning] + "...";
        return "\"" + string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c)) + "\"";
    }
}
