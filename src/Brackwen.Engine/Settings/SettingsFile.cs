using System.Text;
using System.Text.Json;

namespace Brackwen.Engine;

/// <summary>
/// Typed key/value settings persisted as JSON. Writes go to a temporary file that is flushed and
/// renamed over the old one, so a crash mid-write leaves the previous file intact. A missing,
/// unreadable or corrupt file starts from defaults with one log line.
/// </summary>
public sealed class SettingsFile
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);

    private SettingsFile(string? path) => Path = path;

    /// <summary>The file, or null for a store that lives only in memory.</summary>
    public string? Path { get; }
    public bool IsDirty { get; private set; }

    public static SettingsFile InMemory() => new(null);

    public static SettingsFile Open(string path)
    {
        var file = new SettingsFile(path);
        file.Load();
        return file;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key) => IsDirty |= values.Remove(key);

    public void DeleteAll()
    {
        IsDirty |= values.Count > 0;
        values.Clear();
    }

    private void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        IsDirty = true;
    }

    /// <summary>Writes the file atomically when anything changed since the last save.</summary>
    public void Save()
    {
        if (!IsDirty) return;
        if (Path == null)
        {
            IsDirty = false;
            return;
        }
        try
        {
            WriteAtomically(Path, Serialize());
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings not saved to {Path}: {e.Message}");
        }
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.Int); break;
                    case Kind.Float: w.WriteNumber("float", v.Float); break;
                    default: w.WriteString("string", v.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (Path == null || !File.Exists(Path)) return;
        try
        {
            var bytes = File.ReadAllBytes(Path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            foreach (var p in map.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt32(out int iv)) values[p.Name] = new Value(Kind.Int, iv, 0f, null);
                else if (p.Value.TryGetProperty("float", out var f) && f.TryGetSingle(out float fv) && float.IsFinite(fv)) values[p.Name] = new Value(Kind.Float, 0, fv, null);
                else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) values[p.Name] = new Value(Kind.String, 0, 0f, s.GetString());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or DecoderFallbackException)
        {
            values.Clear();
            Log.Warning($"settings file {Path} could not be read ({e.Message}); starting from defaults");
        }
    }

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? String);
}
