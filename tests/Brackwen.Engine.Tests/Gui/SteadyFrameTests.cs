/*
 * Measures the memory allocated by repeated GUI passes over an unchanging screen. The constructor
 * builds the canvas and the GUI callback, parks the pointer and runs a few frames, so that the
 * first-use allocations are over before the test starts. The test then calls the GUI passes
 * directly and reads the thread's allocation counter before and after. Anything in the callbacks
 * that creates an object on each pass would make it fail.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Gui;

using Text = Brackwen.Engine.Text;

/// <summary>
/// A screen that shows what the game's screens use (a canvas HUD under fixed and automatic GUI
/// layout: groups, options, flexible space, a scroll view of wrapped text, a window) drawn again and
/// again with nothing changing: once warmed up, its GUI frames allocate nothing.
/// </summary>
public sealed class SteadyFrameTests : GuiFixture
{
    private readonly GUI.WindowFunction drawWindow;
    private Vector2 scroll;
    private bool toggled;

    public SteadyFrameTests()
    {
        // Kept in a field because passing the instance method DrawWindow directly would create a
        // new delegate on every pass.
        drawWindow = DrawWindow;
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var bar = Element<Image>(canvas.transform, "Health bar", new(200, 20), new(20, 20));
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.6f;
        var caption = Element<Text>(bar.transform, "Caption", new(200, 20), new(20, 20));
        caption.text = "<color=red>60</color> / 100";
        var hint = Element<Text>(canvas.transform, "Hint", new(300, 60), new(400, 300));
        hint.text = "Press E to open the gate when every survivor is near";

        Add<GuiProbe>().Draw = () =>
        {
            GUI.Label(new Rect(10, 10, 200, 20), "Ammo 12/30");
            GUI.Box(new Rect(10, 40, 200, 60), "Status");
            if (GUI.Button(new Rect(10, 110, 120, 30), "Reload")) toggled = !toggled;
            toggled = GUI.Toggle(new Rect(10, 150, 120, 20), toggled, "Sound");
            GUI.TextField(new Rect(10, 180, 160, 24), "Ann", 16);
            GUI.Window(3, new Rect(300, 10, 400, 300), drawWindow, "Scores");
        };
        // The pointer rests on the Reload button, which spans x 10 to 130 and y 110 to 140, so the
        // hover look is part of the steady screen. It is never pressed, so toggled does not
        // change.
        PointAt(new Vector2(50, 125));
        // These frames are the warm-up; without them the measurement would include what is
        // allocated once on first use.
        Frames(3);
    }

    private void DrawWindow(int id)
    {
        GUILayout.Space(30);
        GUILayout.BeginHorizontal(GUI.skin.box);
        GUILayout.Label("Name", GUILayout.Width(120));
        GUILayout.FlexibleSpace();
        GUILayout.Label("Kills", GUILayout.ExpandWidth(false));
        GUILayout.EndHorizontal();
        scroll = GUILayout.BeginScrollView(scroll, GUILayout.Height(150));
        for (int i = 0; i < 6; i++)
        {
            GUILayout.BeginVertical(GUI.skin.box);
            GUILayout.Label("A row long enough to wrap over more than one line of the scroll view's width, twice over");
            GUILayout.Button("Spectate");
            GUILayout.EndVertical();
        }
        GUILayout.EndScrollView();
    }

    private static T Element<T>(Transform parent, string name, Vector2 size, Vector2 position) where T : Graphic, new()
    {
        var go = new GameObject(name);
        var g = go.AddComponent<T>();
        go.transform.SetParent(parent, true);
        g.rectTransform.sizeDelta = size;
        // Set after parenting and in world space, so the position does not depend on the parent:
        // the caption lands on the same point as the bar that holds it.
        go.transform.position = new Vector3(position, 0);
        return g;
    }

    [Fact]
    public void A_steady_screen_is_drawn_again_without_allocating()
    {
        // Calling the hook instead of Frames keeps the rest of the frame's work out of the
        // measurement.
        var passes = World.Hooks.GuiPasses!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) passes(World);
        // The difference is taken before the assertions, whose lambdas and enumerators may
        // allocate. The counter covers this thread alone, so work on other threads does not
        // disturb it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotNull(Gui.FindControl("Spectate"));
        // Proves that the canvas was really drawn, since an empty screen would allocate nothing
        // either. The coloured part of the caption is a text command of its own, hence the bare
        // "60".
        Assert.Contains(Gui.DrawList.Commands, c => c.Kind == Draw2DKind.Text && c.Text == "60");
        Assert.Equal(0, allocated);
    }
}
