using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackwen.Game;

/// <summary>
/// The outside addresses of this build and the key of the enciphered inbox address, read from a JSON
/// file beside the program ("build-settings.json") or from the file the command line names.
/// </summary>
public sealed record BuildSettings
{
    public const string FileName = "build-settings.json";
    public const int InboxKeyLength = 32;
    private const long MaxFileBytes = 64 * 1024;

    public string PrivacyPolicyUrl { get; init; } = "";
    public string YoutubeUrl { get; init; } = "";
    public string DiscordUrl { get; init; } = "";
    public string InstagramUrl { get; init; } = "";
    public string SupportMail { get; init; } = "";
    public string ReportMail { get; init; } = "";
    public string StoreUrl { get; init; } = "";
    /// <summary>Base64 of the AES-256-ECB cipher text of the inbox document's address.</summary>
    public string InboxAddress { get; init; } = "";
    /// <summary>32 decimal digits whose UTF-8 bytes are the inbox address's key.</summary>
    public string InboxKey { get; init; } = "";

    /// <summary>The settings in use; the default file beside the program until something else is set.</summary>
    public static BuildSettings Current
    {
        get => current ??= LoadOrEmpty(DefaultPath);
        set => current = value;
    }
    private static BuildSettings? current;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and checks a settings file; null with the reason when it cannot be used.</summary>
    public static BuildSettings? Load(string path, out string? error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"build settings file {path} does not exist";
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"build settings file {path} is larger than {MaxFileBytes} bytes";
                return null;
            }
            return Parse(File.ReadAllText(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read build settings {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Parses and checks settings text; null with the reason when it cannot be used.</summary>
    public static BuildSettings? Parse(string json, out string? error)
    {
        BuildSettings? s;
        try
        {
            s = JsonSerializer.Deserialize<BuildSettings>(json, Json);
        }
        catch (JsonException e)
        {
            error = $"build settings are not valid: {e.Message}";
            return null;
        }
        if (s == null)
        {
            error = "build settings are empty";
            return null;
        }
        error = s.Problem();
        return error == null ? s : null;
    }

    /// <summary>The file's settings, or (with the reason logged) settings without any address.</summary>
    public static BuildSettings LoadOrEmpty(string path)
    {
        var s = Load(path, out var error);
        if (s != null) return s;
        Log.Warning($"{error}; outside links are switched off");
        return new BuildSettings();
    }

    private string? Problem()
    {
        foreach (var (name, value) in new[]
                 {
                     (nameof(PrivacyPolicyUrl), PrivacyPolicyUrl), (nameof(YoutubeUrl), YoutubeUrl), (nameof(DiscordUrl), DiscordUrl),
                     (nameof(InstagramUrl), InstagramUrl), (nameof(StoreUrl), StoreUrl),
                 })
            if (value.Length > 0 && !Links.IsWebAddress(value)) return $"{name} \"{value}\" is not an http or https address";
        foreach (var (name, value) in new[] { (nameof(SupportMail), SupportMail), (nameof(ReportMail), ReportMail) })
            if (value.Length > 0 && !Links.IsMailAddress(value)) return $"{name} \"{value}\" is not a mail address";
        if (InboxKey.Length > 0 && (InboxKey.Length != InboxKeyLength || !InboxKey.All(char.IsAsciiDigit)))
            return $"{nameof(InboxKey)} must be {InboxKeyLength} decimal digits";
        return null;
    }
}
