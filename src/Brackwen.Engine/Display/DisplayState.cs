namespace Brackwen.Engine;

public enum CursorLockMode
{
    None,
    Locked,
    Confined,
}

/// <summary>Screen, cursor and quality state of a world. The backend applies requests and reports the real size.</summary>
public sealed class DisplayState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public float Dpi { get; set; } = 96f;
    public int SleepTimeout { get; set; } = SleepTimeouts.SystemSetting;
    public CursorLockMode CursorLock { get; set; }
    public bool CursorVisible { get; set; } = true;
    public int QualityLevel { get; set; } = QualitySettings.DefaultLevel;

    /// <summary>Share of the window's width and height the 3D view is drawn at before it is scaled up to fill it.</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>A resolution asked for by a script; the backend takes it and clears it.</summary>
    public (int Width, int Height, bool FullScreen)? ResolutionRequest { get; set; }

    public event Action<int>? QualityChanged;

    internal void RaiseQualityChanged() => QualityChanged?.Invoke(QualityLevel);
}

public static class SleepTimeouts
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class Screen
{
    private static DisplayState State => World.Current.Display;

    public static int width => State.Width;
    public static int height => State.Height;
    public static float dpi => State.Dpi;

    public static bool fullScreen
    {
        get => State.FullScreen;
        set => SetResolution(State.Width, State.Height, value);
    }

    public static int sleepTimeout { get => State.SleepTimeout; set => State.SleepTimeout = value; }

    /// <summary>Asks for a window size; headless, it takes effect at once.</summary>
    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "resolution must be positive");
        State.ResolutionRequest = (w, h, full);
        State.Width = w;
        State.Height = h;
        State.FullScreen = full;
    }
}

public static class Cursor
{
    public static CursorLockMode lockState { get => World.Current.Display.CursorLock; set => World.Current.Display.CursorLock = value; }
    public static bool visible { get => World.Current.Display.CursorVisible; set => World.Current.Display.CursorVisible = value; }
}

/// <summary>Named quality levels; renderers read the level to decide what to draw.</summary>
public static class QualitySettings
{
    public static readonly string[] names = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];
    public const int DefaultLevel = 3;

    public static int GetQualityLevel() => World.Current.Display.QualityLevel;

    public const float MinRenderScale = 0.25f;

    /// <summary>
    /// Draws the 3D view at this share (0.25 to 1) of the window's width and height and scales it up
    /// to fill the window, for machines too slow to shade every pixel; text and the interface stay
    /// sharp. Values outside the range are clamped; a value that is not a number is ignored.
    /// </summary>
    public static float renderScale
    {
        get => World.Current.Display.RenderScale;
        set
        {
            if (float.IsNaN(value)) return;
            World.Current.Display.RenderScale = Math.Clamp(value, MinRenderScale, 1f);
        }
    }

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(level, 0, names.Length - 1);
        var d = World.Current.Display;
        if (d.QualityLevel == clamped) return;
        d.QualityLevel = clamped;
        d.RaiseQualityChanged();
    }
}
