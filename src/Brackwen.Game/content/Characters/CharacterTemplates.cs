namespace Brackwen.Game;

/// <summary>
/// The character templates, one per <see cref="CharacterDef"/> and named by its id: a networked root
/// tagged "Player" or "monster" with the capsule, movement, look and networked-player scripts; the
/// body with its hit zones; the first-person rig (rig, camera, weapon sway holder); the audio sources;
/// the weapon holder with the character's three slots, each weapon made twice (first-person and
/// third-person models); and a killer's powers.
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

    public static void Register()
    {
        foreach (var character in Characters.All) Templates.SetNetworked(character.Id, () => Build(character));
        Impacts.Register();
    }

    public static GameObject Build(CharacterDef character)
    {
        var look = character.Look;
        var root = new GameObject(character.Id) { tag = character.IsSurvivor ? SurvivorTag : KillerTag };
        var t = root.transform;
        root.AddComponent<NetworkView>().synchronization = StreamDelivery.Unreliable;
        var capsule = root.AddComponent<CharacterController>();
        capsule.height = 2f;
        capsule.radius = 0.4f;
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.slopeLimit = 45f;
        capsule.stepOffset = 0.35f;

        var body = BodyBuilder.Build(t, character);
        // The killer's power shows survivors through walls; its tint rides on their bodies.
        if (character.IsSurvivor) SeeThroughTint.Apply(body.Root);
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
        move.walkSpeed *= character.Speed;
        move.runSpeed *= character.Speed;
        move.crouchSpeed *= character.Speed;
        root.AddComponent<FPSMouseLook>().axes = RotationAxes.MouseX;

        var weapons = root.AddComponent<PlayerWeapons>();
        weapons.playerCamera = cameraObject;
        weapons.firstPersonAudioSource = Source(sway.gameObject, null, spatial: false);
        weapons.thirdPersonAudioSource = Source(body.WeaponHold.gameObject, null, spatial: true);
        weapons.concreteParticles = Impacts.Concrete;
        weapons.metalParticles = Impacts.Metal;
        weapons.woodParticles = Impacts.Wood;
        weapons.bloodParticles = Impacts.Blood;
        Arm(weapons, character.Loadout, sway, body, shotOrigin);

        var player = root.AddComponent<PlayerNetwork>();
        player.health = character.Health;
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
            GameSounds.Get(character.IsSurvivor ? GameSounds.DeathScream : GameSounds.DeathGroan), spatial: true);
        AddTalk(t, eye);
        player.hitSound = GameSounds.Get(GameSounds.Hit);
        player.walkingSounds = GameSounds.Get(GameSounds.FootstepsGround);
        player.ladderSounds = GameSounds.Get(GameSounds.LadderSteps);
        player.JasonSounds = [GameSounds.Get(GameSounds.KillerSting)];
        foreach (var power in character.Powers) power.Attach(root);
        return root;
    }

    /// <summary>The player's voice at its mouth: the other players' voices play here, the local player's microphone is read here.</summary>
    internal static GameObject AddTalk(Transform root, float eye)
    {
        var talk = Child(root, RoomUI.VoiceChild, new Vector3(0f, eye, 0f)).gameObject;
        talk.tag = PlayerVoice.TalkTag;
        Source(talk, null, spatial: true);
        talk.AddComponent<VoiceSpeaker>();
        talk.AddComponent<PlayerVoice>();
        return talk;
    }

    /// <summary>Fills the three slots from the loadout; each set's weapons carry its place in the combined list.</summary>
    private static void Arm(PlayerWeapons weapons, Loadout loadout, Transform sway, Body body, Transform shotOrigin)
    {
        int index = 0;
        foreach (var (list, defs) in new[] { (weapons.primaryWeapons, loadout.Primary), (weapons.secondaryWeapons, loadout.Secondary), (weapons.specialWeapons, loadout.Special) })
            foreach (var def in defs)
            {
                var set = SetOf(def);
                set.firstPersonWeapon = WeaponModels.Build(def, sway, Vector3.Zero, 1f, set, body.Skin);
                set.thirdPersonWeapon = WeaponModels.Build(def, body.WeaponHold, Vector3.Zero, 0.85f, set, body.Skin, shotOrigin);
                set.thirdPersonWeapon.weaponIndex = index++;
                list.Add(set);
            }
    }

    /// <summary>A weapon set with the settings of its weapon.</summary>
    internal static WeaponSet SetOf(WeaponDef def) => new()
    {
        def = def,
        weaponCost = def.Price,
        fireType = def.FireType,
        timeToDeploy = def.DeployTime,
        reloadTime = def.ReloadTime,
        fireRate = def.FireRate,
        bulletsPerClip = def.Clip,
        reserveBullets = def.Reserve,
        aimType = def.Aim,
        aimFOV = def.Aim == AimType.None ? GameSettings.defaultFOV : def.AimFov,
        fireSound = def.FireSound != null ? GameSounds.Get(def.FireSound) : null,
        reloadSound = def.ReloadSound != null ? GameSounds.Get(def.ReloadSound) : null,
        takeInSound = def.TakeInSound != null ? GameSounds.Get(def.TakeInSound) : null,
        scopeTexture = def.Aim == AimType.CameraOnly ? Pictures.Scope : null,
    };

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
