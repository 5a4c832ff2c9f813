using System.Text;

namespace Brackwen.Rooms.Server;

/// <summary>The server's checks of what a client sends; each gives a reason, or null when fine.</summary>
internal sealed class Validator(ServerSettings settings)
{
    public string? Text(string what, ReadOnlySpan<char> text, int maxLength, bool allowEmpty)
    {
        if (text.Length == 0 && !allowEmpty) return $"the {what} is empty";
        if (text.Length > maxLength) return TooLong(what, maxLength);
        foreach (var c in text)
            if (char.IsControl(c)) return $"the {what} contains a control character";
        return null;
    }

    /// <summary>As the check of a string, for valid UTF-8 that was never made one.</summary>
    public string? Text(string what, ReadOnlySpan<byte> utf8, int maxLength, bool allowEmpty)
    {
        // A UTF-16 character takes at most three bytes, so this many bytes are too many characters.
        if (utf8.Length > 3L * maxLength) return TooLong(what, maxLength);
        Span<char> chars = utf8.Length <= 256 ? stackalloc char[utf8.Length] : new char[utf8.Length];
        return Text(what, chars[..Encoding.UTF8.GetChars(utf8, chars)], maxLength, allowEmpty);
    }

    private static string TooLong(string what, int maxLength) => $"the {what} is longer than {maxLength} characters";

    public string? Value(string what, RoomValue value) => value.Kind switch
    {
        ValueKind.String when value.AsString.Length > settings.MaxStringLength =>
            $"a string in the {what} is longer than {settings.MaxStringLength} characters",
        ValueKind.IntArray when value.AsIntArray.Length > settings.MaxIntArrayLength =>
            $"an int array in the {what} has more than {settings.MaxIntArrayLength} entries",
        _ => null,
    };

    public string? Values(string what, ReadOnlySpan<RoomValue> values, int maxCount)
    {
        if (values.Length > maxCount) return $"the {what} has more than {maxCount} values";
        foreach (var v in values)
            if (Value(what, v) is { } problem) return problem;
        return null;
    }

    public string? Keys(IReadOnlyList<string> keys)
    {
        if (keys.Count > settings.MaxPropertiesPerMap) return $"more than {settings.MaxPropertiesPerMap} lobby keys";
        foreach (var key in keys)
            if (Text("property key", key, settings.MaxKeyLength, allowEmpty: false) is { } problem) return problem;
        return null;
    }

    /// <summary>Checks a write into <paramref name="existing"/> (null for a new map).</summary>
    public string? Properties(IReadOnlyDictionary<string, RoomValue> changes, IReadOnlyDictionary<string, RoomValue>? existing)
    {
        var added = 0;
        foreach (var (key, value) in changes)
        {
            if ((Text("property key", key, settings.MaxKeyLength, allowEmpty: false) ?? Value("properties", value)) is { } problem) return problem;
            if (existing is null || !existing.ContainsKey(key)) added++;
        }
        if ((existing?.Count ?? 0) + added > settings.MaxPropertiesPerMap)
            return $"a property map may hold at most {settings.MaxPropertiesPerMap} keys";
        return null;
    }
}
