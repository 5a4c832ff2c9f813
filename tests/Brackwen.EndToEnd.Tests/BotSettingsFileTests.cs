/*
 * Checks which files a bot process clears from the temporary folder. The test fills a private
 * folder with files that should go and near misses that should stay, runs the game through
 * GameProcess.Run with TMPDIR pointing there, then compares the names left with the kept list.
 */
using System.Diagnostics;
using Xunit;

namespace Brackwen.EndToEnd.Tests;

/// <summary>A bot process keeps its settings in the temporary folder and leaves nothing there, even after a bot before it was killed.</summary>
public sealed class BotSettingsFileTests
{
    [Fact]
    public void A_bot_removes_the_settings_files_of_bots_that_are_gone_and_only_those_and_its_own_at_its_end()
    {
        var temp = Directory.CreateTempSubdirectory("brackwen-tmp-");
        try
        {
            int gone = PidOfAnEndedProcess();
            int alive = Environment.ProcessId;
            // This local function hides the type's name, hence the System prefix inside it.
            string Guid() => System.Guid.NewGuid().ToString("N");
            var old = DateTime.UtcNow.AddHours(-1);
            string Make(string name, bool isOld = true)
            {
                var path = Path.Combine(temp.FullName, name);
                File.WriteAllText(path, "{\"version\":1,\"values\":{}}");
                // Backdated after the write, since writing sets the time to now.
                if (isOld) File.SetLastWriteTimeUtc(path, old);
                return name;
            }

            var stale = new[] { Make($"brackwen-bot-{gone}-{Guid()}.json"), Make($".brackwen-bot-{gone}-{Guid()}.json.{gone}.tmp") };
            // Each entry misses the removal rule in one way: a live process, a recent write, no
            // process id, an extra suffix, or an id one digit short at 31.
            var kept = new List<string>
            {
                Make($"brackwen-bot-{alive}-{Guid()}.json"),
                Make($"brackwen-bot-{gone}-{Guid()}.json", isOld: false),
                Make("brackwen-bot-notes.json"),
                Make($"brackwen-bot-{gone}-{Guid()}.json.bak"),
                Make($"brackwen-bot-{gone}-{Guid()[..31]}.json"),
            };
            var folderLikeOne = $"brackwen-bot-{gone}-{Guid()}.json";
            Directory.CreateDirectory(Path.Combine(temp.FullName, folderLikeOne));
            Directory.SetLastWriteTimeUtc(Path.Combine(temp.FullName, folderLikeOne), old);
            kept.Add(folderLikeOne);

            var (code, output) = GameProcess.Run(
                ["--bot", "--server", "127.0.0.1:9", "--frames", "3"],
                new Dictionary<string, string?> { ["TMPDIR"] = temp.FullName },
                TimeSpan.FromMinutes(1));

            Assert.True(code == 0, $"exit code {code}:\n{output}");
            // Contains rather than a prefix test, so that names with a leading dot count too. The
            // bot's own file would also show up here.
            var left = temp.GetFileSystemInfos().Select(f => f.Name).Where(n => n.Contains("brackwen-bot-")).Order().ToArray();
            Assert.Equal(kept.Order().ToArray(), left);
            Assert.All(stale, s => Assert.DoesNotContain(s, left));
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    private static int PidOfAnEndedProcess()
    {
        // The id is free once the process has exited; the test relies on it not being reused
        // meanwhile.
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }
}
