/*
 * Checks how scenes are loaded, replaced, cancelled and emptied. The constructor registers three
 * scene builders by index and name and records each sceneLoaded event in a list. Tests load a
 * start scene through the host, request further loads and run frames, because a requested load
 * takes effect only at the end of a frame or over several. Results are read by looking objects up
 * by name, path or tag.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Core;

public class SceneTests : EngineFixture
{
    private readonly List<(string, int, LoadSceneMode)> loaded = new();

    public SceneTests()
    {
        SceneBuildTable.Add(0, "start", _ => new GameObject("start-object"));
        SceneBuildTable.Add(1, "menu", _ =>
        {
            var menu = new GameObject("menu-object");
            var child = new GameObject("panel");
            child.transform.SetParent(menu.transform);
        });
        SceneBuildTable.Add(2, "map", _ => new GameObject("map-object") { tag = "Respawn" });
        SceneManager.sceneLoaded += (s, m) => loaded.Add((s.name, s.buildIndex, m));
    }

    [Fact]
    public void A_single_load_replaces_everything_but_survivors_and_an_additive_load_keeps_it()
    {
        Host.LoadStartScene(0);
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        new GameObject("temporary");

        SceneManager.LoadScene("menu", LoadSceneMode.Additive);
        Assert.Null(GameObject.Find("menu-object")); // loads happen at the end of the frame
        Frames(1);
        Assert.NotNull(GameObject.Find("start-object"));
        Assert.NotNull(GameObject.Find("menu-object/panel"));
        // An additive load leaves the active scene as it was.
        Assert.Equal("start", SceneManager.GetActiveScene().name);

        // Without a mode argument the load is a single one, as the recorded events below confirm.
        // It also removes the scene that was added and objects created by hand, except the keeper.
        SceneManager.LoadScene(2);
        Frames(1);
        Assert.Null(GameObject.Find("start-object"));
        Assert.Null(GameObject.Find("menu-object"));
        Assert.Null(GameObject.Find("temporary"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.FindWithTag("Respawn"));
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal([("start", 0, LoadSceneMode.Single), ("menu", 1, LoadSceneMode.Additive), ("map", 2, LoadSceneMode.Single)], loaded);
    }

    [Fact]
    public void An_asynchronous_load_completes_over_frames_with_progress()
    {
        Host.LoadStartScene(0);
        var op = SceneManager.LoadSceneAsync("map");
        var progress = new List<float>();
        while (!op.isDone)
        {
            Frames(1);
            progress.Add(op.progress);
            // Bounds the loop, so a load that never completes fails the test instead of hanging
            // it.
            Assert.True(progress.Count < 10, "the load never finished");
        }
        Assert.True(progress.Count >= 3);
        Assert.Equal(1f, progress[^1]);
        Assert.NotNull(GameObject.Find("map-object"));
    }

    [Fact]
    public void A_cancelled_load_loads_nothing_and_counts_as_done()
    {
        Host.LoadStartScene(1);
        var op = SceneManager.LoadSceneAsync("map");
        Frames(1);
        // Cancelling after one frame catches the load before completion. The operation then
        // reports done with no scene, and the scene loaded earlier stays active.
        op.Cancel();
        Frames(10);
        Assert.True(op.isDone && op.cancelled);
        Assert.Null(op.scene);
        Assert.Null(GameObject.Find("map-object"));
        Assert.NotNull(GameObject.Find("menu-object"));
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Destroying_the_active_scene_roots_removes_its_objects()
    {
        Host.LoadStartScene(1);
        SceneManager.GetActiveScene().DestroyAllRoots();
        Frames(1);
        Assert.Null(GameObject.Find("menu-object"));
        // The panel is a child and not a root, so removing menu-object alone brings the count to
        // zero.
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_a_clear_reason()
    {
        // The refusal comes from the call itself, with no frame run.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));
        Assert.Contains("nowhere", e.Message);
    }
}
