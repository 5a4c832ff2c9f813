/*
 * Runs a simulated session for the tests that derive from it and builds the scene they need. A
 * test makes its weapon sets with Set and hands them to Player, which fills in their weapon
 * members through Child. It then moves time on with Frames, or with RunSeconds, which turns
 * seconds into a count of frames. GameSettings, TouchMode, Log and Templates are static and
 * outlive a test, so the constructor resets the first two and Dispose puts back all four.
 */
namespace Brackwen.Game.Tests.player;

/// <summary>
/// A fresh world on simulated time with small player parts built in code: a floor, a capsule
/// player with its camera rig, and weapon sets whose members are children of the player.
/// </summary>
public class PlayerWorld : IDisposable
{
    public PlayerWorld(double frameSeconds = 0.02)
    {
        var session = SimulatedSession.Start(frameSeconds, seed: 99);
        Clock = session.Clock;
        Host = session.Host;
        Input = session.Input;
        ResetShared();
    }

    public SimulatedClock Clock { get; }
    public GameHost Host { get; }
    public ScriptedInput Input { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>
    /// Rounds up to whole frames, so at the usual step of 0.02, 0.05 s gives 2.5 and runs 3 frames.
    /// Taking off 1e-9 keeps a quotient that lands a hair above a whole number from costing an
    /// extra frame. The step is read at the call, so a changed Clock.FrameSeconds counts.
    /// </summary>
    public void RunSeconds(double seconds) => Frames((int)Math.Ceiling(seconds / Clock.FrameSeconds - 1e-9));

    public static GameObject Floor(float y = 0f)
    {
        var floor = new GameObject("Floor");
        // The box is one unit high about its centre, so lowering it by half a unit puts its top
        // face at y.
        floor.transform.position = new Vector3(0, y - 0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        return floor;
    }

    /// <summary>A player root with capsule, movement, look and a camera rig; no network view, so it is local.</summary>
    public static PlayerNetwork Player(Vector3 position, string tag = "Player", params WeaponSet[] primaries)
    {
        // Built inside a construction scope, as templates are, so set-up sees the finished tree.
        using var scope = World.Current.BeginConstruction();
        var root = new GameObject("player") { tag = tag };
        root.transform.position = position;
        var capsule = root.AddComponent<CharacterController>();
        capsule.height = 2f;
        capsule.radius = 0.4f;
        // With height 2 and its centre at 1, the capsule spans 0 to 2 above the root, so the
        // position passed in is that of the feet.
        capsule.center = new Vector3(0, 1, 0);

        var rig = Child(root, "firstPersonView", new Vector3(0, 1.6f, 0));
        var camera = Child(rig, "playerCamera", Vector3.Zero);
        camera.AddComponent<Camera>();
        var head = Child(root, "head_postion", new Vector3(0, 1.8f, 0));
        // Hangs from the camera, so first-person weapons follow the view, while the third-person
        // ones below hang from the root.
        var holder = Child(camera, "weaponHolder", new Vector3(0.2f, -0.2f, 0.4f));
        var fpAudio = holder.AddComponent<AudioSource>();
        var tpAudio = Child(root, "tpAudio", Vector3.Zero).AddComponent<AudioSource>();

        var controller = root.AddComponent<FPSController>();
        controller.firstPersonView = rig.transform;
        controller.playerCamera = camera.transform;
        controller.head_postion = head.transform;
        root.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseX;

        var weapons = root.AddComponent<PlayerWeapons>();
        weapons.playerCamera = camera.transform;
        weapons.firstPersonAudioSource = fpAudio;
        weapons.thirdPersonAudioSource = tpAudio;
        foreach (var set in primaries)
        {
            // The members are written into the caller's own set, so a test can compare them by
            // reference later. A set shared by two players would lose the first one's weapons.
            set.firstPersonWeapon = Child(holder, "fp", Vector3.Zero).AddComponent<FPSWeapon>();
            set.thirdPersonWeapon = Child(root, "tp", new Vector3(0.3f, 1.4f, 0.3f)).AddComponent<FPSWeapon>();
            weapons.primaryWeapons.Add(set);
        }

        var body = Child(root, "body", Vector3.Zero).AddComponent<SoldierAnimation>();
        var pn = root.AddComponent<PlayerNetwork>();
        pn.playerWeapons = weapons;
        pn.soldierAnimation = body;
        pn.firstPersonView = rig;
        return pn;
    }

    /// <summary>
    /// The held weapon writes its remaining rounds back into bulletsPerClip and reserveBullets, so
    /// each test needs a new set. Both weapon members stay unset until Player or the test assigns
    /// them.
    /// </summary>
    public static WeaponSet Set(FireType type, float fireRate = 0.1f, int clip = 30, int reserve = 150, float reloadTime = 1f) => new()
    {
        fireType = type,
        fireRate = fireRate,
        bulletsPerClip = clip,
        reserveBullets = reserve,
        reloadTime = reloadTime,
    };

    public static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        // Passing false keeps the default local rotation and scale, and the position set next is
        // measured from the parent.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>The shared requests and camera values back to their start.</summary>
    internal static void ResetShared()
    {
        GameSettings.rc = null;
        GameSettings.menuOpened = false;
        GameSettings.moveDirection = Vector2.Zero;
        GameSettings.lookDirection = Vector2.Zero;
        GameSettings.mobileFiring = GameSettings.mobileAiming = GameSettings.mobileReloading = false;
        GameSettings.mobileJumping = GameSettings.mobileCrouching = GameSettings.mobileRepairing = false;
        // Slots count from 1, and slot 1 holds the primary weapons.
        GameSettings.switchWeaponIndex = 1;
        GameSettings.currentFOV = GameSettings.defaultFOV = 60f;
        GameSettings.currentScopeTexture = null;
        GameSettings.ourTeam = 0;
        GameSettings.currentGameMode = null;
        TouchMode.forced = TouchMode.touchSeen = false;
    }

    public virtual void Dispose()
    {
        // Log.Factory is static, so a capture installed by a derived test would go on receiving
        // lines from later tests.
        Log.Factory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        ResetShared();
        Templates.Clear();
        GC.SuppressFinalize(this);
    }
}
