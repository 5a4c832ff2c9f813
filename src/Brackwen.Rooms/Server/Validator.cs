using System.Text;

namespace Brackwen.Rooms.Server;

/// <summary>
/// What is wrong with something a client sent. Over a limit, the operation is refused and the client
/// is told why and kept; malformed (control characters, names that must not be empty), the client goes.
/// </summary>
internal readonly record struct Problem(string Reason, bool OverLimit)
{
    public static Problem Limit(string reason) => new(reason, true);
    public static Problem Malformed(string reason) => new(reason, false);
}

/// <summary>The server's checks of what a client sends; each gives the problem, or null when fine.</summary>
internal sealed class Validator(ServerSettings settings)
{
    public Problem? Text(string what, ReadOnlySpan<char> text, int maxLength, bool allowEmpty)
    {
        if (text.Length == 0 && !allowEmpty) return Problem.Malformed($"the {what} is empty");
        foreach (var c in text)
            if (char.IsControl(c)) return Problem.Malformed($"the {what} contains a control character");
        if (text.Length > maxLength) return Problem.Limit($"the {what} is longer than {maxLength} characters");
        return null;
    }

    /// <summary>As the check of a string, for valid UTF-8 that was never made one.</summary>
    public Problem? Text(string what, ReadOnlySpan<byte> utf8, int maxLength, bool allowEmpty)
    {
        // The decoder's string limit bounds the bytes; a short text, as names are, stays on the stack.
        Span<char> chars = utf8.Length <= 256 ? stackalloc char[utf8.Length] : new char[utf8.Length];
        return Text(what, chars[..Encoding.UTF8.GetChars(utf8, chars)], maxLength, allowEmpty);
    }

    public Problem? Value(string what, RoomValue value) => value.Kind switch
    {
        ValueKind.String when value.AsString.Length > settings.MaxStringLength =>
            Problem.Limit($"a string in the {what} is longer than {settings.MaxStringLength} characters"),
        ValueKind.IntArray when value.AsIntArray.Length > settings.MaxIntArrayLength =>
            Problem.Limit($"an int array in the {what} has more than {settings.MaxIntArrayLength} entries"),
        _ => null,
    };

    public Problem? Values(string what, ReadOnlySpan<RoomValue> values, int maxCount)
    {
        if (values.Length > maxCount) return Problem.Limit($"the {what} has more than {maxCount} values");
        foreach (var v in values)
            if (Value(what, v) is { } problem) return problem;
        return null;
    }

    public Problem? Keys(IReadOnlyList<string> keys)
    {
        if (keys.Count > settings.MaxPropertiesPerMap) return Problem.Limit($"more than {settings.MaxPropertiesPerMap} lobby keys");
        foreach (var key in keys)
            if (Text("property key", key, settings.MaxKeyLength, allowEmpty: false) is { } problem) return problem;
        return null;
    }

    /// <summary>Checks a room's write policy: its keys as lobby keys are checked, each reset as a property map.</summary>
    public Problem? Policy(PropertyPolicy policy)
    {
        if (policy.OwnPlayerResets.Count > settings.MaxPropertiesPerMap) return Problem.Limit($"more than {settings.MaxPropertiesPerMap} resets");
        var problem = Keys(policy.MasterRoomKeys) ?? Keys(policy.OwnPlayerKeys);
        foreach (var reset in policy.OwnPlayerResets) problem ??= Properties(reset, null);
        return problem;
    }

    /// <summary>The most call limits one room may set.</summary>
    public const int MaxCallLimits = 32;

    public Problem? CallLimits(IReadOnlyList<CallRateLimit> limits)
    {
        if (limits.Count > MaxCallLimits) return Problem.Limit($"a room may limit at most {MaxCallLimits} calls");
        foreach (var l in limits)
        {
            if (l is null) return Problem.Malformed("a call limit is missing");
            if (Text("limited method name", l.Method, settings.MaxMethodNameLength, allowEmpty: false) is { } problem) return problem;
            if (l.Problem() is { } why) return Problem.Limit(why);
        }
        return null;
    }

    /// <summary>Checks the expected values of a checked write; a value of kind none means "absent".</summary>
    public Problem? Expected(IReadOnlyDictionary<string, RoomValue> expected)
    {
        if (expected.Count > settings.MaxPropertiesPerMap) return Problem.Limit($"a write may expect at most {settings.MaxPropertiesPerMap} values");
        foreach (var (key, value) in expected)
            if ((Text("property key", key, settings.MaxKeyLength, allowEmpty: false) ?? Value("expected values", value)) is { } problem) return problem;
        return null;
    }

    /// <summary>Checks a write into <paramref name="existing"/> (null for a new map).</summary>
    public Problem? Properties(IReadOnlyDictionary<string, RoomValue> changes, IReadOnlyDictionary<string, RoomValue>? existing)
    {
        var added = 0;
        foreach (var (key, value) in changes)
        {
            if ((Text("property key", key, settings.MaxKeyLength, allowEmpty: false) ?? Value("properties", value)) is { } problem) return problem;
            if (existing is null || !existing.ContainsKey(key)) added++;
        }
        if ((existing?.Count ?? 0) + added > settings.MaxPropertiesPerMap)
            return Problem.Limit($"a property map may hold at most {settings.MaxPropertiesPerMap} keys");
        return null;
    }
}
