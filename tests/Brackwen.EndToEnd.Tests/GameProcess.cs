/*
 * Lets end-to-end tests run the game as a separate process. Run starts dotnet on the path from
 * ExecutablePath, which is built from RepositoryRoot and this test assembly's own build
 * configuration, and collects the output and exit code.
 */
using System.Diagnostics;
using System.Reflection;

namespace Brackwen.EndToEnd.Tests;

/// <summary>Runs the built executable (src/Brackwen's Brackwen.dll of this build's configuration) as a child process.</summary>
internal static class GameProcess
{
    public static string ExecutablePath
    {
        get
        {
            // A Release test run therefore looks in bin/Release; without the attribute it falls
            // back to Debug.
            var configuration = typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            var root = RepositoryRoot();
            var path = Path.Combine(root, "src", "Brackwen", "bin", configuration, "net10.0", "Brackwen.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException($"the executable is not built at {path}");
        }
    }

    /// <summary>Runs it to the end or until <paramref name="timeout"/>, returning the exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Laid over the environment inherited from the test process.
        foreach (var (k, v) in environment) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree has to go, since a surviving descendant could hold the pipes open and
            // keep the reads below from finishing.
            p.Kill(entireProcessTree: true);
            return (-1, $"killed after {timeout.TotalSeconds:F0} s\n{stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    internal static string RepositoryRoot()
    {
        // Starts with the test's output folder and climbs until the solution file is found; past
        // the drive's root, Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brackwen.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Brackwen.slnx above {AppContext.BaseDirectory}");
    }
}
