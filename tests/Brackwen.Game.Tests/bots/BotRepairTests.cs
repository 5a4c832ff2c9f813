using Brackwen.Game.Tests.objectives;
using Xunit;

namespace Brackwen.Game.Tests.bots;

/// <summary>A survivor bot at a generator of a real map, playing its repair game through the buttons' requests.</summary>
public sealed class BotRepairTests : IDisposable
{
    private readonly ObjectiveMatch m = new(Ravenmoor.MapName);

    public void Dispose()
    {
        BotRequests.Release();
        m.Dispose();
    }

    [Fact]
    public void A_bot_repairs_a_generator_through_the_repair_game_and_misses_some_locks_as_a_person_would()
    {
        var g = ObjectiveMatch.All<generator>().Single(x => !x.IsCar && x.GeneratorNumb == 1);
        m.StandBeside(g);
        var pilot = new GameObject("pilot").AddComponent<BotPilot>();
        pilot.seed = 11;
        pilot.Brain.Repairer = true;

        int held = 0, bar = 0;
        m.H.RunUntil(() =>
        {
            var game = Repair.Game;
            if (game.SwitchBars != bar)
            {
                held++;
                bar = game.SwitchBars;
            }
            else if (bar == 0 && RoomProps.Generator[1].Get() > 0.34f * (held / 3 + 1) - 0.01f) held++; // a third lock goes from bar 2 back to 0
            return RoomProps.Generator[1].Get() >= 1f;
        }, 240, "the bot did not repair the generator");

        // Three games of three locks repaired it; more presses than that were needed.
        int tried = pilot.Brain.LocksTried;
        Assert.InRange(held, 8, 10);
        Assert.True(tried > held, $"every one of {tried} locks held");
        Assert.InRange(held / (double)tried, 0.3, 0.95);
        Assert.True(g.Fixed!.activeSelf);
    }
}
