using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Brackwen.Engine;
using Brackwen.Engine.Raylib;
using Brackwen.Game;
using Microsoft.Extensions.Logging;

namespace Brackwen;

/// <summary>
/// The render benchmark (--render-bench): flies the bench rig's loop through each map in the window
/// at the default quality and at the highest, timing every whole frame, and prints one line per
/// map and level, last of all:
/// <c>render: mean 14.2 ms p99 19.8 ms draw calls 38 triangles 61000 at 1280x720 quality 1</c>.
/// With --shots it first writes still pictures at fixed points of the loop, for comparing looks.
/// </summary>
internal sealed class RenderBench
{
    public const int DefaultSeconds = 20;
    private const int WarmUpFrames = 150;
    private const int Width = 1280, Height = 720;
    private static readonly float[] ShotPoints = [0.04f, 0.3f, 0.55f, 0.8f];

    public Option<bool> Enabled { get; } = new("--render-bench") { Description = "Fly a fixed loop through the maps in the window and print the drawing's frame times." };
    public Option<int> Seconds { get; } = new("--seconds") { Description = "With --render-bench: how long each map and quality level is measured.", DefaultValueFactory = _ => DefaultSeconds };
    public Option<string?> Shots { get; } = new("--shots") { Description = "With --render-bench: write still pictures at fixed points of the loop into this folder." };

    public void AddTo(RootCommand root)
    {
        root.Add(Enabled);
        root.Add(Seconds);
        root.Add(Shots);
    }

    /// <summary>Runs the benchmark when the command line asks for it; null when it does not.</summary>
    public int? RunIfAsked(ParseResult parse, string? map, float? renderScale)
    {
        if (!parse.GetValue(Enabled)) return null;
        int seconds = parse.GetValue(Seconds);
        var shots = parse.GetValue(Shots);
        if (Problem(map, seconds, shots) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; })
            .SetMinimumLevel(LogLevel.Information));
        Log.Factory = loggers;
        return Run(map, seconds, shots == null ? null : Path.GetFullPath(shots), renderScale ?? 1f);
    }

    /// <summary>Why the benchmark cannot run with these options, or null.</summary>
    private static string? Problem(string? map, int seconds, string? shots)
    {
        if (seconds <= 0) return "--seconds must be above 0";
        if (map != null && !RenderBenchRig.MapNames.Contains(map)) return $"--map {map}: no such map; the maps are {string.Join(", ", RenderBenchRig.MapNames)}";
        if (shots != null && !Directory.Exists(shots)) return $"--shots {shots}: the folder does not exist";
        return DesktopWindow.DisplayProblem();
    }

    /// <summary>Runs the benchmark on the given map (every map when null); returns the exit code.</summary>
    private static int Run(string? map, int seconds, string? shots, float renderScale)
    {
        GameContent.Register();
        var host = new GameHost(new RealClock());
        // The frames are timed as fast as they come: no pacing, and settings of this run only.
        Application.targetFrameRate = 0;
        SettingsStore.Use(SettingsFile.InMemory());
        QualitySettings.renderScale = renderScale;
        var lines = new List<string>();
        var notes = new List<string>();
        using (var window = new DesktopWindow(host.World, new WindowOptions("Brackwen render benchmark", Width, Height, Resizable: false)))
        {
            foreach (var name in map == null ? RenderBenchRig.MapNames : [map])
            {
                SceneManager.LoadScene(name);
                host.World.ApplyPendingSceneLoads();
                var rig = RenderBenchRig.Build(name);
                if (map == null) lines.Add($"map {name}");
                foreach (int quality in new[] { OptionsSettings.DefaultQuality, QualitySettings.names.Length - 1 })
                {
                    QualitySettings.SetQualityLevel(quality);
                    for (int i = 0; i < WarmUpFrames; i++)
                    {
                        rig.Pose((float)i / WarmUpFrames, i / 60f);
                        host.RunFrame();
                    }
                    if (shots != null) TakeShots(host, window, rig, Path.Combine(shots, $"{name}-q{quality}"));
                    var result = Measure(host, window, rig, seconds);
                    notes.Add(result.CpuLine(name, quality));
                    lines.Add(result.Line(Screen.width, Screen.height, quality, renderScale));
                }
            }
        }
        foreach (var line in notes) Console.WriteLine(line);
        foreach (var line in lines) Console.WriteLine(line);
        return 0;
    }

    private static void TakeShots(GameHost host, DesktopWindow window, RenderBenchRig rig, string stem)
    {
        for (int i = 0; i < ShotPoints.Length; i++)
        {
            // A few frames at the point, so whatever eases (lamps, the body's blend) has settled.
            for (int k = 0; k < 3; k++)
            {
                rig.Pose(ShotPoints[i], 10f + i, still: true);
                if (k == 2) window.CaptureNextFrame($"{stem}-{i + 1}.png");
                host.RunFrame();
            }
        }
    }

    private static Result Measure(GameHost host, DesktopWindow window, RenderBenchRig rig, int seconds)
    {
        var frameMs = new List<double>(seconds * 200);
        long drawCalls = 0, triangles = 0;
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        int collectionsBefore = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (last < seconds)
        {
            rig.Pose((float)(last / seconds), (float)last);
            host.RunFrame();
            double now = clock.Elapsed.TotalSeconds;
            frameMs.Add((now - last) * 1000.0);
            last = now;
            var stats = window.LastFrame;
            drawCalls += stats.DrawCalls;
            triangles += stats.Triangles;
        }
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
        int collections = GC.CollectionCount(0) - collectionsBefore;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        frameMs.Sort();
        int n = frameMs.Count;
        return new Result(frameMs.Average(), frameMs[Math.Max(0, (int)Math.Ceiling(n * 0.99) - 1)], drawCalls / n, triangles / n, cpuMs / n, collections, allocated / n);
    }

    private readonly record struct Result(double MeanMs, double P99Ms, long DrawCalls, long Triangles, double CpuMs, int Collections, long BytesPerFrame)
    {
        /// <summary>
        /// The processor time of all the process's threads, the software rasteriser's included: on a
        /// shared machine it tells the work a frame takes better than its length, which waits for cores.
        /// </summary>
        public string CpuLine(string map, int quality) => string.Create(CultureInfo.InvariantCulture, $"{map}: processor time {CpuMs:F1} ms a frame (all threads), {BytesPerFrame} bytes allocated a frame, {Collections} collections, at quality {quality}");

        public string Line(int width, int height, int quality, float renderScale) => string.Create(CultureInfo.InvariantCulture,
            $"render: mean {MeanMs:F1} ms p99 {P99Ms:F1} ms draw calls {DrawCalls} triangles {Triangles} at {width}x{height} quality {quality}")
            + (renderScale < 1f ? string.Create(CultureInfo.InvariantCulture, $" render scale {renderScale:0.##}") : "");
    }
}
