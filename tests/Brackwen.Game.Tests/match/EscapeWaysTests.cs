/*
 * Checks the panel that marks the ways out as done or not done and shows the killer's count. The
 * constructor builds a canvas with a pair of marks for each way and runs one frame so that the
 * panel starts. The theory then sets the static fields of EscapeWaysUI, runs another frame and
 * reads which marks are active.
 */
using Brackwen.Game.Tests.Harness;
using Xunit;

namespace Brackwen.Game.Tests.match;

public sealed class EscapeWaysTests : IDisposable
{
    private readonly MatchHarness h = new();
    private readonly EscapeWaysUI panel;

    public EscapeWaysTests()
    {
        var canvas = new GameObject("Hud");
        canvas.AddComponent<Canvas>();
        panel = canvas.AddComponent<EscapeWaysUI>();
        GameObject Mark(string name)
        {
            // Marks are plain objects under the canvas; the test reads only whether they are
            // active.
            var go = new GameObject(name);
            go.transform.SetParent(canvas.transform, false);
            return go;
        }
        (panel.GateDone, panel.GateNotDone) = (Mark("gate done"), Mark("gate not done"));
        (panel.CarDone, panel.CarNotDone) = (Mark("car done"), Mark("car not done"));
        (panel.PoliceDone, panel.PoliceNotDone) = (Mark("police done"), Mark("police not done"));
        panel.KillsDone = Mark("kills").AddComponent<Text>();
        // Set to a value other than 0 before the panel's first frame, so the zero checked later
        // must come from the panel's start.
        EscapeWaysUI.KillerKills = 9;
        h.Frames(1);
    }

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(false, false, false, false, 0)]
    [InlineData(true, false, true, false, 2)] // the key alone does not make the car
    [InlineData(false, true, false, true, 1)]
    [InlineData(true, true, true, true, 3)]
    public void The_panel_shows_each_way_out_and_the_killers_count(bool gate, bool police, bool key, bool fuel, int kills)
    {
        Assert.Equal(0, EscapeWaysUI.KillerKills); // reset when the panel starts
        EscapeWaysUI.IsDoorOpened = gate;
        EscapeWaysUI.IsPoliceArrived = police;
        EscapeWaysUI.IsCarKeytaken = key;
        EscapeWaysUI.IsCarFueltaken = fuel;
        EscapeWaysUI.KillerKills = kills;
        h.Frames(1);

        // Checking both marks of a pair catches a panel that shows both or neither.
        Assert.Equal([gate, !gate], [panel.GateDone!.activeSelf, panel.GateNotDone!.activeSelf]);
        Assert.Equal([police, !police], [panel.PoliceDone!.activeSelf, panel.PoliceNotDone!.activeSelf]);
        bool car = key && fuel;
        Assert.Equal([car, !car], [panel.CarDone!.activeSelf, panel.CarNotDone!.activeSelf]);
        Assert.True(h.Draws(kills.ToString()));
    }
}
