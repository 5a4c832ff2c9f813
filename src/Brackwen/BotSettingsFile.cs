using System.Text.RegularExpressions;

namespace Brackwen;

/// <summary>
/// A bot process's own settings file in the temporary folder, named after the process that owns
/// it, so that a later bot can tell which ones belong to bots that were killed and remove those.
/// </summary>
internal sealed partial class BotSettingsFile : IDisposable
{
    /// <summary>Younger files are left alone even when their process seems gone (it may run in another process namespace sharing the folder).</summary>
    private static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    // The settings file, and the temporary file the atomic writer keeps beside it while writing.
    [GeneratedRegex(@"^\.?brackwen-bot-(?<pid>[0-9]{1,9})-[0-9a-f]{32}\.json(\.[0-9]{1,9}\.tmp)?$")]
    private static partial Regex OwnName();

    private BotSettingsFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>Removes the files of bots that are gone, then names this process's own.</summary>
    public static BotSettingsFile Create(string folder)
    {
        RemoveStale(folder);
        return new BotSettingsFile(System.IO.Path.Combine(folder, $"brackwen-bot-{Environment.ProcessId}-{Guid.NewGuid():N}.json"));
    }

    /// <summary>Deletes this process's file; call it after the last save.</summary>
    public void Dispose() => TryDelete(Path);

    private static void RemoveStale(string folder)
    {
        IEnumerable<FileInfo> files;
        try { files = new DirectoryInfo(folder).EnumerateFiles("*brackwen-bot-*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var cutoff = DateTime.UtcNow - StaleAfter;
        foreach (var file in files)
        {
            var match = OwnName().Match(file.Name);
            if (!match.Success || file.LinkTarget != null || file.LastWriteTimeUtc > cutoff) continue;
            int pid = int.Parse(match.Groups["pid"].ValueSpan);
            if (pid == Environment.ProcessId || ProcessCheck.Runs(pid)) continue;
            TryDelete(file.FullName);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
