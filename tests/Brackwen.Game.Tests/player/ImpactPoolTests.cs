/*
 * Checks that ImpactPool hides an effect when its time is up and hands the same object out again.
 * The template's BulletAutoDestroy has a timeOut of one second, and the tests step simulated time
 * to either side of it. An idle object that was destroyed must be skipped, and an effect made
 * without the pool must be destroyed when its time ends.
 */
using Xunit;

namespace Brackwen.Game.Tests.player;

public sealed class ImpactPoolTests : PlayerWorld
{
    private const string Effect = "TestImpact";

    public ImpactPoolTests()
    {
        Templates.Set(Effect, () =>
        {
            var go = new GameObject(Effect);
            go.AddComponent<BulletAutoDestroy>().timeOut = 1f;
            return go;
        });
    }

    private ImpactPool Pool => Host.World.Module<ImpactPool>();

    [Fact]
    public void An_effect_shows_for_its_time_and_is_shown_again_for_a_later_hit_instead_of_a_new_one()
    {
        var first = Pool.Show(Effect, new Vector3(1, 2, 3), Quaternion.Identity);
        var second = Pool.Show(Effect, new Vector3(4, 5, 6), Quaternion.Identity);
        Assert.NotSame(first, second);
        RunSeconds(0.9);
        Assert.True(first.activeSelf && second.activeSelf, "both still within their time");
        RunSeconds(0.2);
        Assert.False(first.activeSelf || second.activeSelf);

        var again = Pool.Show(Effect, new Vector3(7, 8, 9), Rotation.Euler(0, 90, 0));
        Assert.True(again == first || again == second);
        Assert.True(again.activeSelf);
        Assert.Equal(new Vector3(7, 8, 9), again.transform.position);
        // Halfway through the new second it still shows; at 0.5 + 0.6 = 1.1 seconds it is hidden.
        RunSeconds(0.5);
        Assert.True(again.activeSelf, "a shown-again effect gets its whole time anew");
        RunSeconds(0.6);
        Assert.False(again.activeSelf);
        // Hidden objects count too, so two in total means the third showing made none.
        Assert.Equal(2, EngineObject.FindObjectsOfType<BulletAutoDestroy>(includeInactive: true).Count);
    }

    [Fact]
    public void An_effect_destroyed_while_idle_is_replaced_and_one_made_outside_a_pool_is_destroyed()
    {
        var kept = Pool.Show(Effect, Vector3.Zero, Quaternion.Identity);
        RunSeconds(1.1);
        EngineObject.Destroy(kept);
        Frames(1);
        var fresh = Pool.Show(Effect, Vector3.Zero, Quaternion.Identity);
        Assert.True(fresh && fresh.activeSelf);

        var loose = Templates.Instantiate(Effect, Vector3.Zero, Quaternion.Identity);
        RunSeconds(1.1);
        // A destroyed engine object converts to false, although the reference itself is not null.
        Assert.False(loose);
    }
}
