namespace Brackwen.Game;

/// <summary>
/// Outside addresses as the game hands them to the operating system: web pages over http(s) and mail
/// links; anything else is refused before it reaches the opener.
/// </summary>
public static class Links
{
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0 && !HasControl(url!);

    /// <summary>A plain mail address: one "@", no spaces, no characters that would change a mail link.</summary>
    public static bool IsMailAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 254 || HasControl(address)) return false;
        var at = address.IndexOf('@');
        return at > 0 && at == address.LastIndexOf('@') && at < address.Length - 1
            && address.IndexOfAny([' ', '?', '&', '#', '/', ':', '%', '"', '<', '>', ',', ';']) < 0;
    }

    public static bool IsOpenable(string? url) =>
        IsWebAddress(url) || (url != null && url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)
            && !HasControl(url) && !url.Contains(' ') && IsMailAddress(url[7..].Split('?')[0]));

    /// <summary>Opens a web page or mail link with the host's opener; anything else is logged and dropped.</summary>
    public static void Open(string? url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning($"not opening \"{url}\": only http, https and mailto addresses are opened");
            return;
        }
        Application.OpenURL(url!);
    }

    private static bool HasControl(string s) => s.Any(char.IsControl);
}
