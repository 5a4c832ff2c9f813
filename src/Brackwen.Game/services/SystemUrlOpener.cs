using System.ComponentModel;
using System.Diagnostics;

namespace Brackwen.Game;

/// <summary>
/// Hands an address to the desktop's opener ("xdg-open") as one argument, never through a shell.
/// The host sets <see cref="Open"/> as <see cref="Application.UrlOpener"/>.
/// </summary>
public static class SystemUrlOpener
{
    public const string Opener = "xdg-open";

    public static void Open(string url)
    {
        if (!Links.IsOpenable(url))
        {
            Log.Warning($"not opening \"{url}\": only http, https and mailto addresses are opened");
            return;
        }
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"cannot open \"{url}\" with {Opener}: {e.Message}");
        }
    }
}
