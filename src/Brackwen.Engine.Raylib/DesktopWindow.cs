using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackwen.Engine.Raylib;

public sealed record WindowOptions(string Title, int Width = 1280, int Height = 720, bool Resizable = true, bool FullScreen = false)
{
    /// <summary>Write the frame to this PNG at frame <see cref="ScreenshotFrame"/>.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 1;
}

/// <summary>
/// Asks Mesa's GL drivers (among them llvmpipe, the software rasteriser of machines without a GPU) to
/// run on a thread of their own: the frame's vertex work and the hand-over of the finished picture then
/// overlap the game's next frame instead of adding to it. Mesa reads the wish from the environment
/// when the window's context is made; a value the user set stays, and other drivers ignore it.
/// </summary>
internal static partial class DriverThread
{
    public static void Ask()
    {
        if (OperatingSystem.IsLinux()) SetEnvironment("mesa_glthread", "true", overwrite: 0);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}

/// <summary>
/// The desktop window of a world: opens it, is the world's input source, keeps the world's screen
/// size, full-screen and cursor state in step with the window, and draws every frame on the world's
/// render hook: the cameras' 3D views, then the screen-space overlays. It does not start audio.
/// </summary>
public sealed class DesktopWindow : IInputSource, IDisposable
{
    private readonly World world;
    private readonly DesktopInput input = new();
    private readonly GpuResources gpu;
    private readonly SceneRenderer scene;
    private readonly OverlayRenderer overlay;
    private readonly WindowOptions options;
    private CursorLockMode appliedLock;
    private bool appliedVisible = true;
    private bool disposed;
    private int framesDrawn;
    private string? captureNext;
    private RenderTexture2D? scaled;
    private long renderAllocated;
    private readonly System.Diagnostics.Stopwatch drawing = new();

    /// <summary>Frames after which the renderer counts as warmed up (uploads done) for the allocation figure.</summary>
    private const int WarmUpFrames = 30;

    /// <summary>Why no window can open here, or null when one can (a display is needed on Linux).</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x || wayland ? null
            : "no display: DISPLAY is not set. Run under a desktop session, under Xvfb (xvfb-run -a -s \"-screen 0 1280x720x24\" ...), or with --headless.";
    }

    public DesktopWindow(World world, WindowOptions options)
    {
        var problem = DisplayProblem();
        if (problem != null) throw new InvalidOperationException(problem);
        this.world = world;
        this.options = options;
        ScreenshotPending = options.ScreenshotPath != null;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        DriverThread.Ask();
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (see the log above)");
        // Escape belongs to the game (menus), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        // Pacing is the host's (Application.targetFrameRate); raylib must not wait as well.
        RL.SetTargetFPS(0);
        if (options.FullScreen) RL.ToggleFullscreen();
        gpu = new GpuResources();
        scene = new SceneRenderer(gpu);
        overlay = new OverlayRenderer(gpu, new FontText());
        world.Input.Source = this;
        world.Hooks.Render += RenderFrame;
        SyncDisplay();
    }

    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Writes the next frame drawn to this PNG (see <see cref="Screenshot.Problem"/> for what a path needs).</summary>
    public void CaptureNextFrame(string path) => captureNext = path;

    /// <summary>A screenshot was asked for and its frame has not come yet.</summary>
    public bool ScreenshotPending { get; private set; }

    /// <summary>The last frame's draw calls, triangles and particles.</summary>
    public FrameStats LastFrame => scene.LastFrame;

    /// <summary>Replaces the text drawer, e.g. by one that rasterises the shipped fonts.</summary>
    public void UseTextDrawer(ITextDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        overlay.Text.Dispose();
        overlay.Text = drawer;
    }

    public void Fill(InputState.InputFrame frame)
    {
        SyncDisplay();
        input.Fill(frame, RL.GetScreenHeight());
    }

    /// <summary>Applies the world's resolution and cursor requests and reports the window's real size.</summary>
    private void SyncDisplay()
    {
        var d = world.Display;
        if (d.ResolutionRequest is { } req)
        {
            d.ResolutionRequest = null;
            if (req.FullScreen != RL.IsWindowFullscreen()) RL.ToggleFullscreen();
            if (!req.FullScreen) RL.SetWindowSize(req.Width, req.Height);
        }
        d.Width = Math.Max(1, RL.GetScreenWidth());
        d.Height = Math.Max(1, RL.GetScreenHeight());
        d.FullScreen = RL.IsWindowFullscreen();
        if (d.CursorLock != appliedLock)
        {
            if (d.CursorLock == CursorLockMode.Locked) RL.DisableCursor();
            else RL.EnableCursor();
            appliedLock = d.CursorLock;
            appliedVisible = d.CursorLock != CursorLockMode.Locked;
        }
        if (d.CursorLock != CursorLockMode.Locked && d.CursorVisible != appliedVisible)
        {
            if (d.CursorVisible) RL.ShowCursor();
            else RL.HideCursor();
            appliedVisible = d.CursorVisible;
        }
    }

    private void RenderFrame()
    {
        bool measured = ++framesDrawn > WarmUpFrames;
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (measured) drawing.Start();
        gpu.BeginFrame();
        RL.BeginDrawing();
        var render = world.Module<RenderWorld>();
        DrawScene(render);
        overlay.Draw(render.Overlays);
        // The GUI's list (canvas first, immediate GUI on top) lies over everything else.
        if (world.FindModule<GuiSystem>() is { } gui) overlay.Draw(gui.DrawList);
        Rlgl.DrawRenderBatchActive();
        if (ScreenshotPending && Time.frameCount == options.ScreenshotFrame)
        {
            ScreenshotPending = false;
            // The picture is what the run was asked for: without it the run has failed.
            if (!Screenshot.Save(options.ScreenshotPath!)) Application.Quit(1);
        }
        if (captureNext != null)
        {
            Screenshot.Save(captureNext);
            captureNext = null;
        }
        RL.EndDrawing();
        gpu.ReleaseIdle();
        drawing.Stop();
        if (measured) renderAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The cameras' 3D views: straight into the window, or at the render scale into a smaller target
    /// that is then stretched over the window, so fewer pixels are shaded.
    /// </summary>
    private void DrawScene(RenderWorld render)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        float scale = world.Display.RenderScale;
        if (scale >= 1f)
        {
            scene.Draw(render, width, height);
            return;
        }
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        if (!scaled.HasValue || scaled.Value.Texture.Width != w || scaled.Value.Texture.Height != h)
        {
            if (scaled.HasValue) RL.UnloadRenderTexture(scaled.Value);
            scaled = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(scaled.Value.Texture, TextureFilter.Bilinear);
        }
        var target = scaled.Value;
        RL.BeginTextureMode(target);
        scene.Draw(render, w, h, (float)w / width);
        RL.EndTextureMode();
        // Render textures hold their rows bottom up: read them with a negative height.
        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void LogSummary()
    {
        if (framesDrawn <= WarmUpFrames) return;
        int measured = framesDrawn - WarmUpFrames;
        var last = scene.LastFrame;
        Log.Info($"window: {framesDrawn} frames; last frame {last.DrawCalls} draw calls, {last.Triangles} triangles, {last.Particles} particles; "
            + $"after frame {WarmUpFrames} drawing took {drawing.Elapsed.TotalMilliseconds / measured:F2} ms a frame and allocated {renderAllocated} bytes in all");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        LogSummary();
        world.Hooks.Render -= RenderFrame;
        if (world.Input.Source == this) world.Input.Source = null;
        overlay.Text.Dispose();
        if (scaled.HasValue) RL.UnloadRenderTexture(scaled.Value);
        scene.Dispose();
        gpu.Dispose();
        RL.CloseWindow();
    }
}
