using System.Text.Json;
using System.Text.Unicode;

namespace Brackwen.Engine;

/// <summary>One stored value: its type and the field of that type.</summary>
internal readonly record struct SettingsValue(SettingsValue.Type Kind, int Int, float Float, string? String)
{
    public enum Type : byte { Int, Float, String }

    public static SettingsValue Of(int v) => new(Type.Int, v, 0f, null);
    public static SettingsValue Of(float v) => new(Type.Float, 0, v, null);
    public static SettingsValue Of(string v) => new(Type.String, 0, 0f, v);
}

/// <summary>
/// The settings file's JSON form: <c>{"version":1,"values":{"key":{"int":3},"other":{"string":"x"}}}</c>.
/// A file that is not of this form is refused as a whole; an entry of the wrong form is skipped.
/// </summary>
internal static class SettingsDocument
{
    private const int FormatVersion = 1;

    public static byte[] Write(IReadOnlyDictionary<string, SettingsValue> values)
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
                    case SettingsValue.Type.Int: w.WriteNumber("int", v.Int); break;
                    case SettingsValue.Type.Float: w.WriteNumber("float", v.Float); break;
                    default: w.WriteString("string", v.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Adds the file's entries to <paramref name="into"/> and returns the keys of the entries that
    /// are of no known form. Throws <see cref="JsonException"/> or <see cref="InvalidDataException"/>
    /// for a file that is not a settings file at all.
    /// </summary>
    public static List<string> Read(byte[] bytes, Dictionary<string, SettingsValue> into)
    {
        if (!Utf8.IsValid(bytes)) throw new InvalidDataException("it is not UTF-8 text");
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("it has no \"values\" object");
        var wrong = new List<string>();
        foreach (var entry in map.EnumerateObject())
        {
            string key;
            try { key = entry.Name; }
            catch (InvalidOperationException) { throw new InvalidDataException("a key is not valid Unicode"); }
            if (TryRead(entry.Value, out var v)) into[key] = v;
            else wrong.Add(key);
        }
        return wrong;
    }

    private static bool TryRead(JsonElement entry, out SettingsValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object) return false;
        if (entry.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv))
            value = SettingsValue.Of(iv);
        else if (entry.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float fv) && float.IsFinite(fv))
            value = SettingsValue.Of(fv);
        else if (entry.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String && StringOf(s) is { } sv)
            value = SettingsValue.Of(sv);
        else
            return false;
        return true;
    }

    /// <summary>The string, or null when its escapes do not make valid Unicode (a lone surrogate).</summary>
    private static string? StringOf(JsonElement s)
    {
        try { return s.GetString(); }
        catch (InvalidOperationException) { return null; }
    }
}
