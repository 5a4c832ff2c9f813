namespace Brackwen.Engine;

/// <summary>
/// Where engine modules join the frame loop. In frame order: input → network delivery → physics
/// steps (per-step callbacks, then <see cref="PhysicsStep"/>) → per-frame callbacks → routines →
/// late per-frame callbacks → GUI → render → end of frame.
/// </summary>
public sealed class FrameHooks
{
    /// <summary>Delivers incoming network messages, after the input snapshot.</summary>
    public event Action? NetworkDelivery;

    /// <summary>Simulates physics and reports triggers, after each step's FixedUpdate.</summary>
    public event Action? PhysicsStep;

    /// <summary>Runs the GUI passes. Without a GUI module, OnGUI is called once a frame.</summary>
    public Action<World>? GuiPasses { get; set; }

    /// <summary>Draws the frame (desktop backend only).</summary>
    public event Action? Render;

    /// <summary>Last thing of the frame, after destruction and scene loads.</summary>
    public event Action? FrameEnd;

    internal void RunNetworkDelivery() => Safe(NetworkDelivery, "network delivery");
    internal void RunPhysicsStep() => Safe(PhysicsStep, "physics step");
    internal void RunRender() => Safe(Render, "render");
    internal void RunFrameEnd() => Safe(FrameEnd, "frame end");

    private static void Safe(Action? hook, string what)
    {
        if (hook == null) return;
        try { hook(); }
        catch (Exception e) { Log.Exception(e, $"{what} failed"); }
    }
}
