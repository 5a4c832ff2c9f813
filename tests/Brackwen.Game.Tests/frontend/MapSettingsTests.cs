/*
 * Loads two scenes in turn, each adding a MapSettings component, to show that the first instance
 * and its static flags outlive the scene change while the newcomer destroys itself.
 */
using Xunit;

namespace Brackwen.Game.Tests.frontend;

public sealed class MapSettingsTests : FrontendFixture
{
    [Fact]
    public void A_second_instance_in_a_later_scene_removes_itself_and_the_flags_keep_their_values()
    {
        MapSettings? second = null;
        SceneBuildTable.Add(0, "first", _ => new GameObject("flags").AddComponent<MapSettings>());
        SceneBuildTable.Add(1, "second", _ => second = new GameObject("flags again").AddComponent<MapSettings>());
        SceneManager.LoadScene(0);
        // LoadScene only queues the load; applying it here builds the scene before the frame runs.
        Host.World.ApplyPendingSceneLoads();
        Frames(1);
        var first = MapSettings.instance;
        Assert.NotNull(first);
        MapSettings.regionchanged = true;
        MapSettings.IsHaveHelmet = true;

        SceneManager.LoadScene(1);
        Frames(2);
        // The reference is still set, yet comparing it with == null gives true, because the
        // engine's equality treats a destroyed object as null.
        Assert.NotNull(second);
        Assert.True(second == null, "the second instance is destroyed");
        Assert.True(second!.gameObject != null, "only the component goes, not its object");
        Assert.Same(first, MapSettings.instance);
        Assert.True(first != null, "the first instance survived the scene load");
        Assert.True(MapSettings.regionchanged);
        Assert.True(MapSettings.IsHaveHelmet);
        Assert.False(MapSettings.IsMapRain);
    }
}
