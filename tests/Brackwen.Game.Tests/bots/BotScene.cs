namespace Brackwen.Game.Tests.bots;

/// <summary>
/// A small scene on simulated time: a floor, whatever walls a test adds, and bot bodies made of the
/// real movement and look scripts, driven by a brain through the shared requests.
/// </summary>
public sealed class BotScene : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    // One process plays one player: the shared requests drive exactly one body.
    private BotBrain? brain;
    private BotView? bot;

    public BotScene()
    {
        Host = SimulatedSession.Start(FrameSeconds).Host;
        ResetRequests();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
    }

    public GameHost Host { get; }

    public static BoxCollider Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>A body as a character template lays it out: capsule, movement and yaw on the root, pitch on the camera.</summary>
    public BotView Body(Vector3 at, float yaw = 0f, bool killer = false, int seed = 7)
    {
        var root = new GameObject(killer ? "killer" : "survivor") { layer = PlayerNetwork.RootLayer };
        root.transform.position = at;
        root.transform.rotation = Rotation.Euler(0f, yaw, 0f);
        var cc = root.AddComponent<CharacterController>();
        cc.height = 2f;
        cc.radius = 0.5f;
        cc.center = new Vector3(0, 1, 0);
        var movement = root.AddComponent<FPSController>();
        var yawLook = root.AddComponent<FPSMouseLook>();
        var camera = new GameObject("camera");
        camera.transform.SetParent(root.transform, false);
        camera.transform.localPosition = new Vector3(0, 1.7f, 0);
        var head = new GameObject("head");
        head.transform.SetParent(root.transform, false);
        head.transform.localPosition = new Vector3(0, 1.2f, 0);
        movement.head_postion = head.transform;
        var pitchLook = camera.AddComponent<FPSMouseLook>();
        pitchLook.axes = RotationAxes.MouseY;
        var view = new BotView
        {
            body = root.transform, eye = camera.transform, yawLook = yawLook, pitchLook = pitchLook, movement = movement, isKiller = killer,
        };
        if (bot != null) throw new InvalidOperationException("one bot body per scene: the shared requests drive one player");
        bot = view;
        brain = new BotBrain(seed);
        return view;
    }

    /// <summary>Something to hunt or flee: a standing post whose chest is the aim point.</summary>
    public static BotTarget Post(Vector3 at, bool killer)
    {
        var go = new GameObject(killer ? "killer post" : "survivor post");
        go.transform.position = at;
        return new BotTarget { root = go.transform, aimPoint = at + new Vector3(0, 1.2f, 0), isKiller = killer, alive = true };
    }

    public BotBrain Brain => brain ?? throw new InvalidOperationException("no bot body yet");

    /// <summary>Every request the brain raised, frame by frame.</summary>
    public List<BotRequests> Raised { get; } = new();

    /// <summary>Each frame the bot thinks and raises its requests, then the world runs with them; stops early once <paramref name="until"/> holds.</summary>
    public bool Run(double seconds, Func<bool>? until = null)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (until != null && until()) return true;
            var r = Brain.Think(bot!, (float)FrameSeconds);
            Raised.Add(r);
            r.Apply();
            Host.RunFrame();
        }
        return until != null && until();
    }

    private static void ResetRequests()
    {
        BotRequests.Release();
        GameSettings.menuOpened = false;
        GameSettings.mobileJumping = GameSettings.mobileCrouching = GameSettings.mobileAiming = GameSettings.mobileReloading = false;
        GameSettings.switchWeaponIndex = 1;
        GameSettings.mouseSensitivity = 3.5f;
        GameSettings.currentFOV = GameSettings.defaultFOV = 60f;
    }

    public void Dispose() => ResetRequests();
}
