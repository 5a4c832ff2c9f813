/*
 * Runs the game executable with its showcase options and checks the exit code, the output and the
 * picture it leaves. The tests that draw first take a display from VirtualDisplay, skip when there
 * is none, and hand its name to the process through DISPLAY. The others expect the run to be
 * refused with exit code 2 and a message naming the reason. Screenshots and settings of the
 * drawing tests go to a temporary folder that is deleted whether or not the assertions hold.
 */
using Xunit;

namespace Brackwen.EndToEnd.Tests;

/// <summary>The executable opens its window on an X display, draws the showcase and writes the frame it drew.</summary>
public sealed class WindowedShowcaseTests
{
    [Fact]
    public void Showcase_screenshot_shows_a_drawn_scene()
    {
        using var display = VirtualDisplay.Open(out var reason);
        if (display == null) Assert.Skip(reason);
        // Assert.Skip throws, so the folder is made after that check and a skipped test leaves
        // none behind.
        var dir = Directory.CreateTempSubdirectory("brackwen-shot-");
        try
        {
            var shot = Path.Combine(dir.FullName, "showcase.png");
            var (code, output) = GameProcess.Run(
                ["--showcase", "--simulated-time", "--frames", "60", "--screenshot", shot, "--settings", Path.Combine(dir.FullName, "settings.json")],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display },
                TimeSpan.FromMinutes(2));
            // The output goes into the failure message because the process has ended and its
            // folder is about to be deleted.
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}:\n{output}");

            var png = PngImage.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            var counts = new Dictionary<int, int>();
            int lit = 0;
            // Each step is one RGBA pixel. Dropping three bits a channel packs the colour into 15
            // bits: (200, 100, 50) becomes 25, 12 and 6, key 25990. Alpha takes no part.
            for (int i = 0; i < png.Rgba.Length; i += 4)
            {
                // Colours at 5 bits a channel, so that noise alone does not count as a picture.
                int key = (png.Rgba[i] >> 3) << 10 | (png.Rgba[i + 1] >> 3) << 5 | png.Rgba[i + 2] >> 3;
                counts[key] = counts.GetValueOrDefault(key) + 1;
                if (png.Rgba[i] + png.Rgba[i + 1] + png.Rgba[i + 2] > 150) lit++;
            }
            int pixels = png.Width * png.Height;
            Assert.True(counts.Count >= 50, $"only {counts.Count} distinct colours");
            // At 1280x720 a single colour must stay below 737,280 of the 921,600 pixels, so a
            // blank frame with a little detail still fails.
            Assert.True(counts.Values.Max() < pixels * 0.8, "one colour covers most of the frame");
            // A pixel is lit when its three channels add up to more than 150 of 765, which a dim
            // background stays under.
            Assert.True(lit > 200, $"only {lit} pixels are lit: the lamps, the flashlight or the tints are missing");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_ends_the_run_with_a_failure_and_the_reason()
    {
        using var display = VirtualDisplay.Open(out var reason);
        if (display == null) Assert.Skip(reason);
        var dir = Directory.CreateTempSubdirectory("brackwen-shot-");
        try
        {
            // A folder where the picture should go passes every check made before the window opens.
            // Without --frames the run would go on after the picture; a failed one ends it.
            var shot = Directory.CreateDirectory(Path.Combine(dir.FullName, "taken.png")).FullName;
            var (code, output) = GameProcess.Run(
                ["--showcase", "--simulated-time", "--screenshot", shot, "--settings", Path.Combine(dir.FullName, "settings.json")],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display },
                TimeSpan.FromMinutes(1));
            // Code 1 marks a run that started and then failed; the refusals below expect 2.
            Assert.True(code == 1, $"exit code {code}:\n{output}");
            Assert.Contains($"could not write the screenshot to {shot}", output);
            // A failed write must not leave a temporary file beside the target either.
            Assert.DoesNotContain(dir.GetFileSystemInfos(), f => f.Name.Contains(".tmp"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_the_window_refuses_with_a_clear_message()
    {
        // Both variables are overridden with null, so the session's own X or Wayland display
        // cannot make the window open.
        var (code, output) = GameProcess.Run(
            ["--showcase", "--frames", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            TimeSpan.FromMinutes(1));
        Assert.Equal(2, code);
        Assert.Contains("DISPLAY is not set", output);
    }

    [Theory]
    [InlineData("--headless", "needs the window")]
    [InlineData("--frames 0", "at least one frame")]
    public void Screenshot_options_that_cannot_work_are_refused(string options, string message)
    {
        // Splitting at spaces turns "--frames 0" into two arguments, as a shell would.
        var (code, output) = GameProcess.Run(
            ["--showcase", .. options.Split(' '), "--screenshot", Path.Combine(Path.GetTempPath(), "never.png")],
            new Dictionary<string, string?>(),
            TimeSpan.FromMinutes(1));
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    [Theory]
    [InlineData("shot.jpg", "must end in .png")]
    [InlineData("/nonexistent-folder-for-brackwen/shot.png", "does not exist")]
    public void Screenshot_paths_that_cannot_be_written_are_refused(string path, string message)
    {
        // One path has the wrong extension and the other a missing folder, so each reaches its own
        // message.
        var (code, output) = GameProcess.Run(["--showcase", "--screenshot", path], new Dictionary<string, string?>(), TimeSpan.FromMinutes(1));
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }
}
