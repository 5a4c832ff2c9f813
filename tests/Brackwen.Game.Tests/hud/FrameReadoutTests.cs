/*
 * Tests that the frame readout starts hidden while already measuring, and that one stroke of its
 * toggle key shows it and the next hides it. The steps run in order on one readout, and what is
 * visible is read from the text commands in the GUI module's draw list.
 */
using Brackwen.Game.Tests.frontend;
using Xunit;

namespace Brackwen.Game.Tests.hud;

public sealed class FrameReadoutTests : FrontendFixture
{
    [Fact]
    public void F3_shows_and_hides_the_frame_rate_the_frame_times_and_the_ping()
    {
        var readout = FrameReadout.Install();
        var gui = World.Module<GuiSystem>();
        Frames(40);
        Assert.False(readout.shown);
        Assert.DoesNotContain(gui.DrawList.Commands, c => c.Kind == Draw2DKind.Text && (c.Text ?? "").StartsWith("fps", StringComparison.Ordinal));
        Assert.InRange(readout.Figures.Fps, 59f, 61f); // the simulated clock runs sixty frames a second
        Assert.True(readout.Figures.LogicMs >= 0 && readout.Figures.DrawMs >= 0);

        // Press, frame, release, frame makes one complete key stroke, so the later press counts as
        // a new one and not as the key still held.
        Input.Press(FrameReadout.ToggleKey);
        Frames(1);
        Input.Release(FrameReadout.ToggleKey);
        Frames(1);
        Assert.True(readout.shown);
        var lines = gui.DrawList.Commands.Where(c => c.Kind == Draw2DKind.Text).Select(c => c.Text ?? "").ToList();
        Assert.Contains(lines, l => l.StartsWith("fps 60", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("logic ", StringComparison.Ordinal) && l.EndsWith(" ms", StringComparison.Ordinal));
        Assert.Contains("ping -", lines); // not connected yet

        Input.Press(FrameReadout.ToggleKey);
        Frames(1);
        Input.Release(FrameReadout.ToggleKey);
        Frames(1);
        Assert.False(readout.shown);
    }
}
