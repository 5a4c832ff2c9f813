namespace Brackwen.Game;

/// <summary>
/// The thirteen character templates: a networked root tagged "Player" or "monster" with the
/// capsule, movement, look and networked-player scripts; the body with its hit zones; the
/// first-person rig (rig, camera, weapon sway holder); the audio sources; and the weapon holder
/// with its three slots, each weapon made twice (first-person and third-person models).
/// </summary>
internal static class CharacterTemplates
{
    public const string SurvivorTag = PlayerNetwork.SurvivorTag;
    public const string KillerTag = PlayerNetwork.KillerTag;

    /// <summary>
    /// How far ahead of the eye, along the look, the rays of the third-person weapons (the ones
    /// that do damage) start: past the player's own head, yet inside its capsule, so never inside
    /// a body that stands against it, and on the line the player aims along. A ray from the weapon
    /// in the outstretched hands would start inside a victim at close quarters and miss it.
    /// </summary>
    public const float ShotOriginAhead = 0.3f;

    /// <summary>Template names in controller order (the controller's <c>randomplayer</c>).</summary>
    public static string[] Names => Looks.All.Select(l => l.Name).ToArray();

    public static void Register()
    {
        foreach (var look in Looks.All) Templates.Set(look.Name, () => Build(look));
        Impacts.Register();
    }

    public static GameObject Build(Look look)
    {
        var root = new GameObject(look.Name) { tag = look.Survivor ? SurvivorTag : KillerTag };
        var t = root.transform;
        root.AddComponent<NetworkView>().synchronization = StreamDelivery.Unreliable;
        var capsule = root.AddComponent<CharacterController>();
        capsule.height = 2f;
        capsule.radius = 0.4f;
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.slopeLimit = 45f;
        capsule.stepOffset = 0.35f;

        var body = BodyBuilder.Build(t, look);
        var animation = body.Root.AddComponent<SoldierAnimation>();
        BodyClips.Attach(animation, look);

        float eye = BodyBuilder.EyeHeight(look);
        var rig = Child(t, "FirstPersonView", new Vector3(0f, eye, 0f));
        var cameraObject = Child(rig, "PlayerCamera", new Vector3(0f, 0f, 0.04f));
        cameraObject.gameObject.tag = Camera.MainCameraTag;
        var camera = cameraObject.gameObject.AddComponent<Camera>();
        Night(camera);
        cameraObject.gameObject.AddComponent<AudioListener>();
        cameraObject.gameObject.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseY;
        var sway = Child(cameraObject, "WeaponSway", new Vector3(0.22f, -0.22f, 0.45f));
        var shotOrigin = Child(cameraObject, "ShotOrigin", new Vector3(0f, 0f, ShotOriginAhead));
        var headPosition = Child(t, "HeadPosition", new Vector3(0f, eye - 0.05f, 0f));

        var move = root.AddComponent<FPSController>();
        move.firstPersonView = rig;
        move.playerCamera = cameraObject;
        move.head_postion = headPosition;
        move.walkSpeed *= look.Speed;
        move.runSpeed *= look.Speed;
        move.crouchSpeed *= look.Speed;
        root.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseX;

        var weapons = root.AddComponent<PlayerWeapons>();
        weapons.playerCamera = cameraObject;
        weapons.firstPersonAudioSource = Source(sway.gameObject, null, spatial: false);
        weapons.thirdPersonAudioSource = Source(body.WeaponHold.gameObject, null, spatial: true);
        weapons.concreteParticles = Impacts.Concrete;
        weapons.metalParticles = Impacts.Metal;
        weapons.woodParticles = Impacts.Wood;
        weapons.bloodParticles = Impacts.Blood;
        Arm(weapons, look, sway, body, shotOrigin);

        var player = root.AddComponent<PlayerNetwork>();
        player.health = look.Health;
        player.soldierAnimation = animation;
        player.playerWeapons = weapons;
        player.firstPersonView = rig.gameObject;
        player.headHitBoxes = body.HeadZones;
        player.torsoHitBoxes = body.TorsoZones;
        player.limbsHitBoxes = body.LimbZones;
        var voice = Child(t, "Voice", new Vector3(0f, eye, 0f)).gameObject;
        player.playerAudio = Source(Child(t, "PlayerAudio", new Vector3(0f, eye, 0f)).gameObject, GameSounds.Get(GameSounds.Hit), spatial: false);
        player.walkingAudio = Source(Child(t, "WalkingAudio", new Vector3(0f, 0.1f, 0f)).gameObject, null, spatial: true);
        player.JasonAudio = Source(voice, GameSounds.Get(GameSounds.KillerSting), spatial: false);
        player.diesound = Source(Child(t, "DieSound", new Vector3(0f, 1.2f, 0f)).gameObject,
            GameSounds.Get(look.Survivor ? GameSounds.DeathScream : GameSounds.DeathGroan), spatial: true);
        player.hitSound = GameSounds.Get(GameSounds.Hit);
        player.walkingSounds = GameSounds.Get(GameSounds.FootstepsGround);
        player.ladderSounds = GameSounds.Get(GameSounds.LadderSteps);
        player.JasonSounds = [GameSounds.Get(GameSounds.KillerSting)];
        return root;
    }

    /// <summary>
    /// Fills the three slots. Every template's set at index i carries damage row i; survivors fire
    /// the weapons of their rows, killers' tools strike with the knife or the heavy row.
    /// </summary>
    private static void Arm(PlayerWeapons weapons, Look look, Transform sway, Body body, Transform shotOrigin)
    {
        foreach (var (slotType, spec, row) in Kit(look))
        {
            var set = Arsenal.Set(spec, row);
            set.firstPersonWeapon = WeaponModels.Build(spec, sway, Vector3.Zero, 1f, set, body.Skin);
            set.thirdPersonWeapon = WeaponModels.Build(spec, body.WeaponHold, Vector3.Zero, 0.85f, set, body.Skin, shotOrigin);
            set.thirdPersonWeapon.weaponIndex = look.Survivor ? row
                : Arsenal.IsQuick(spec.Shape) ? Arsenal.KnifeRow : Arsenal.HeavyRow;
            (slotType switch { 1 => weapons.primaryWeapons, 2 => weapons.secondaryWeapons, _ => weapons.specialWeapons }).Add(set);
        }
    }

    /// <summary>A character's weapons in template order: slot type (1 primary, 2 secondary, 3 special), the weapon, and its place in the damage rows.</summary>
    public static IEnumerable<(int SlotType, WeaponSpec Spec, int Row)> Kit(Look look)
    {
        var slots = look.Survivor
            ? (Arsenal.SurvivorPrimary, Arsenal.SurvivorSecondary, Arsenal.SurvivorSpecial)
            : KillerKit(look);
        int row = 0;
        foreach (var (slotType, specs) in new[] { (1, slots.Item1), (2, slots.Item2), (3, slots.Item3) })
            foreach (var spec in specs)
                yield return (slotType, spec, row++);
    }

    /// <summary>A killer's tools: its signature first, then three of the other killers' tools, then the bare hands.</summary>
    private static (WeaponSpec[], WeaponSpec[], WeaponSpec[]) KillerKit(Look look)
    {
        var tools = Looks.All.Where(l => l.Tool != null).Select(l => l.Tool!).ToList();
        int k = tools.IndexOf(look.Tool!);
        WeaponSpec Other(int step) => tools[(k + step) % tools.Count];
        var hands = Arsenal.SurvivorSpecial.Single(s => s.FireType == FireType.Hands);
        return ([look.Tool!, Other(1), Other(2)], [Other(3)], [Other(4), hands]);
    }

    /// <summary>A camera for the night: cleared to the fog's colour, seeing as far as the fog lets it.</summary>
    internal static void Night(Camera camera)
    {
        camera.backgroundColor = MapScene.NightFog;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.fieldOfView = GameSettings.defaultFOV;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 220f;
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var c = new GameObject(name).transform;
        c.SetParent(parent, false);
        c.localPosition = at;
        return c;
    }

    private static AudioSource Source(GameObject on, AudioClip? clip, bool spatial)
    {
        var s = on.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.spatialBlend = spatial ? 1f : 0f;
        s.maxDistance = 40f;
        return s;
    }
}
