namespace Brackwen.Game.Tests.hud;

/// <summary>A fresh world on simulated time holding only the HUD (no match controller), on a screen of the given size.</summary>
public class HudWorld : IDisposable
{
    public HudWorld(int width = 1920, int height = 1080)
    {
        var session = SimulatedSession.Start(0.02, seed: 7);
        Clock = session.Clock;
        Host = session.Host;
        Input = session.Input;
        Resize(width, height);
        ResetShared();
        Hud = new GameObject("HudHost").AddComponent<RoomUI>();
    }

    public SimulatedClock Clock { get; }
    public GameHost Host { get; }
    public ScriptedInput Input { get; }
    public RoomUI Hud { get; }

    public int Width => Host.World.Display.Width;
    public int Height => Host.World.Display.Height;

    public void Resize(int width, int height)
    {
        Host.World.Display.Width = width;
        Host.World.Display.Height = height;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>One finger event at a screen point (bottom-left origin), run as the next frame.</summary>
    public void Finger(int id, TouchPhase phase, float x, float y)
    {
        Input.AddTouch(new Touch(id, phase, new Vector2(x, y)));
        Frames(1);
    }

    /// <summary>Several finger events in one frame.</summary>
    public void Fingers(params Touch[] touches)
    {
        foreach (var t in touches) Input.AddTouch(t);
        Frames(1);
    }

    public static void ResetShared()
    {
        player.PlayerWorld.ResetShared();
        GameSettings.refillingAmmo = false;
        GameSettings.currentFPS = 100f;
        GameSettings.updateActionReports = GameSettings.updateChatMessages = false;
        GameSettings.actionReportsLimit = 5;
        GameSettings.chatMessagesLimit = 100;
        RoomUI.tmpObj = null;
        RoomUI.voice = null;
        Language.Index = 1;
    }

    public virtual void Dispose()
    {
        ResetShared();
        GC.SuppressFinalize(this);
    }
}
