namespace Brackwen.Engine;

/// <summary>Process-level facts and requests: quitting, frame-rate target, opening addresses.</summary>
public static class Application
{
    /// <summary>Frames per second a real-time host aims at; 0 or less runs unthrottled.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static bool isPlaying { get; internal set; }
    public static bool isMobilePlatform => false;
    public static string version { get; set; } = "1.0.0";

    public static bool QuitRequested { get; private set; }
    public static int ExitCode { get; private set; }

    /// <summary>Raised once, when the host stops.</summary>
    public static event Action? quitting;

    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>How addresses (web pages, mail links) are handed to the operating system; set by the host.</summary>
    public static Action<string>? UrlOpener { get; set; }

    public static void OpenURL(string url)
    {
        if (UrlOpener == null) Log.Info($"no opener for addresses here: {url}");
        else UrlOpener(url);
    }

    internal static void RaiseQuitting()
    {
        try { quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "a quitting handler failed"); }
    }

    /// <summary>Clears the quit request (a host starting anew, tests).</summary>
    public static void ResetQuit()
    {
        QuitRequested = false;
        ExitCode = 0;
    }
}
