namespace Brackwen.Game;

/// <summary>
/// Puts a map's objectives in place: the generators with their shared repair game, the car in its
/// garage with its escape zone, the car-key safe, the gate's lock (the main safe), the phone with its
/// rescue vehicle and escape zone, the placement of codes, fuel and money, the mist and the music.
/// </summary>
internal sealed class ObjectiveSite
{
    private readonly MapScene map;
    private readonly Transform root;
    private readonly GameObject repairGame;

    public ObjectiveSite(MapScene map)
    {
        this.map = map;
        root = new GameObject("Objectives").transform;
        repairGame = ObjectiveUi.RepairGame();
    }

    /// <summary>Generator <paramref name="number"/> (0 to 3) standing at a place, turned by <paramref name="yaw"/>.</summary>
    public void Generator(int number, Vector3 at, float yaw = 0f) => ObjectiveProps.Generator(root, number, at, yaw, repairGame);

    /// <summary>
    /// A garage open towards <paramref name="yaw"/> with the car parked in it nose out, the car's repair
    /// zone round it and its escape zone; when driven, the car leaves along <paramref name="route"/>
    /// (in the garage's frame: metres right, up, forward).
    /// </summary>
    public void Garage(Vector3 at, float yaw, params Vector3[] route)
    {
        var level = map.Level;
        var g = level.Group("Garage", at, yaw);
        var shed = new Building(level, g);
        shed.Floor(new Vector2(-2.4f, -3.4f), new Vector2(2.4f, 3.2f), 0.05f, Palette.Gravel);
        shed.Wall(new Vector2(-2.4f, 3.2f), new Vector2(-2.4f, -3.4f), 0f, 3.1f, Palette.DarkPlanks, Opening.Window(3f));
        shed.Wall(new Vector2(-2.4f, -3.4f), new Vector2(2.4f, -3.4f), 0f, 3.1f, Palette.DarkPlanks);
        shed.Wall(new Vector2(2.4f, -3.4f), new Vector2(2.4f, 3.2f), 0f, 3.1f, Palette.DarkPlanks, Opening.Door(1.6f, 1.4f));
        level.Box(g, "GarageRoof", new Vector3(0f, 3.2f, -0.1f), new Vector3(5.4f, 0.2f, 7.2f), Rotation.Euler(-4f, 0f, 0f), Palette.Rust);
        level.Bulb(g, new Vector3(0f, 2.9f, -0.5f), range: 8f, intensity: 1.2f);

        var parked = g.TransformPoint(new Vector3(0f, 0.05f, -0.3f));
        var car = ObjectiveProps.Car(root, parked, yaw);
        car.GetComponent<CarDriveOff>()!.route = route;
        var zone = new GameObject("CarRepairZone");
        zone.transform.SetParent(root, false);
        zone.transform.SetPositionAndRotation(parked, Rotation.Euler(0f, yaw, 0f));
        ObjectiveProps.Zone(zone, new Vector3(0f, 1.3f, 0f), new Vector3(3.6f, 2.6f, 5.8f));
        var repair = zone.AddComponent<generator>();
        repair.GeneratorNumb = generator.CarNumber;
        repair.IsCar = true;
        repair.GeneratorUi = repairGame;
        (repair.RepairButton, repair.FixingButton, repair.InCarButton) = (ObjectivePictures.RepairButton, ObjectivePictures.FixingButton, ObjectivePictures.InCarButton);
        ObjectiveProps.Sound(zone, GameSounds.RepairHum, volume: 0.8f);
        // Along the car, so that the repair zone lies inside it: whoever may drive stands in it.
        map.Points.Spot(MatchSceneSetup.SurviveSpots, parked - new Vector3(0f, 0.05f, 0f), yaw + 90f);
    }

    /// <summary>The car-key safe against a wall, its door and keypad facing <paramref name="yaw"/>, the car key inside.</summary>
    public void CarKeySafe(Vector3 at, float yaw)
    {
        var go = SafeObject("CarKeySafe", ObjectiveViews.CarKeySafe, at, yaw, out var safe);
        safe.IsCarKey = true;
        var t = go.transform;
        const float w = 1.2f, h = 1f, d = 0.7f;
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Back", new Vector3(0f, h / 2f, -d / 2f + 0.03f), new Vector3(w, h, 0.06f), ObjectiveProps.SafeSteel);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Top", new Vector3(0f, h - 0.03f, 0f), new Vector3(w, 0.06f, d), ObjectiveProps.SafeSteel);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Bottom", new Vector3(0f, 0.03f, 0f), new Vector3(w, 0.06f, d), ObjectiveProps.SafeSteel);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Left", new Vector3(-w / 2f + 0.03f, h / 2f, 0f), new Vector3(0.06f, h, d), ObjectiveProps.SafeSteel);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Right", new Vector3(w / 2f - 0.03f, h / 2f, 0f), new Vector3(0.06f, h, d), ObjectiveProps.SafeSteel);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Divider", new Vector3(0.18f, h / 2f, 0f), new Vector3(0.04f, h, d), ObjectiveProps.SafeSteel);
        var panel = ObjectiveProps.Part(PrimitiveType.Cube, t, "KeypadPanel", new Vector3(0.39f, h / 2f, d / 2f - 0.02f), new Vector3(0.38f, h - 0.06f, 0.04f), ObjectiveProps.SafeSteel);
        var blocker = new GameObject("SafeCollider");
        blocker.transform.SetParent(t, false);
        var box = blocker.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, h / 2f, 0f);
        box.size = new Vector3(w, h, d);

        // The door swings out on its left hinge.
        var hinge = new GameObject("Door").transform;
        hinge.SetParent(t, false);
        hinge.localPosition = new Vector3(-w / 2f + 0.03f, 0f, d / 2f);
        ObjectiveProps.Part(PrimitiveType.Cube, hinge, "Plate", new Vector3(0.36f, h / 2f, 0.025f), new Vector3(0.72f, h - 0.04f, 0.05f), ObjectiveProps.SafeSteel);
        ObjectiveProps.Part(PrimitiveType.Cylinder, hinge, "Wheel", new Vector3(0.36f, h / 2f, 0.07f), new Vector3(0.22f, 0.02f, 0.22f), Palette.Metal, Rotation.Euler(90f, 0f, 0f));
        safe.Door = Animated(go, AnimationClip.Tween("safe door", "Door", 1.2f, fromEuler: Vector3.Zero, toEuler: new Vector3(0f, -105f, 0f)));

        // Once open, its keypad is taken off: the keys, and the panel they sit on.
        safe.buttons = ObjectiveProps.KeypadKeys(t, new Vector3(0.39f, 0.62f, d / 2f + 0.005f), out var plate);
        safe.CarkeyCanvas = plate;
        safe.KeyPadCanvas = panel;
        KeyPadZone(go, safe, ObjectiveUi.Keypad(safe, car: true), car: true);
        safe.Carkey = CarKey(t, new Vector3(-0.22f, 0.1f, 0f));
    }

    /// <summary>The lock box beside the gate whose code opens it: the main safe, with the gate for its door.</summary>
    public void GateLock(Animator gate, Vector3 at, float yaw)
    {
        var go = SafeObject("GateLock", ObjectiveViews.MainSafe, at, yaw, out var safe);
        var t = go.transform;
        var post = new GameObject("Post");
        post.transform.SetParent(t, false);
        ObjectiveProps.Solid(post.transform, "Pole", new Vector3(0f, 0.6f, -0.1f), new Vector3(0.14f, 1.2f, 0.14f), Palette.Metal);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Box", new Vector3(0f, 1.35f, 0f), new Vector3(0.42f, 0.56f, 0.2f), ObjectiveProps.SafeSteel);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Warning", new Vector3(0f, 1.69f, 0.06f), new Vector3(0.3f, 0.06f, 0.02f), ObjectiveProps.RedLamp);
        ObjectiveProps.Lamp(t, new Vector3(0f, 1.9f, 0.35f), new Color(1f, 0.25f, 0.2f), 5f, 1f);
        safe.buttons = ObjectiveProps.KeypadKeys(t, new Vector3(0f, 1.33f, 0.105f), out _);
        safe.Door = gate;
        var ui = ObjectiveUi.Keypad(safe, car: false);
        KeyPadZone(go, safe, ui, car: false);
    }

    /// <summary>
    /// The phone at a place (the police phone, or the hospital's), and the rescue vehicle's stop near
    /// the first gate with its escape zone, which lets players out once a call got through.
    /// </summary>
    public void Phone(bool hospital, Vector3 at, float yaw, Vector3 stop, float stopYaw, Vector3 arriveFrom)
    {
        var go = new GameObject(hospital ? "HospitalPhone" : "PolicePhone");
        go.transform.SetParent(root, false);
        go.transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));
        var t = go.transform;
        ObjectiveProps.Solid(t, "Post", new Vector3(0f, 1.1f, -0.1f), new Vector3(0.16f, 2.2f, 0.16f), Palette.Metal);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Hood", new Vector3(0f, 2.25f, 0.05f), new Vector3(0.8f, 0.08f, 0.6f), hospital ? ObjectiveProps.PolicePaint : ObjectiveProps.FuelRed);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "CallBox", new Vector3(0f, 1.45f, 0.02f), new Vector3(0.42f, 0.6f, 0.2f), hospital ? ObjectiveProps.PolicePaint : ObjectiveProps.FuelRed);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Handset", new Vector3(-0.08f, 1.5f, 0.14f), new Vector3(0.08f, 0.34f, 0.07f), Palette.Metal);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Sign", new Vector3(0f, 2.1f, 0.13f), new Vector3(0.5f, 0.14f, 0.02f), hospital ? ObjectiveProps.RedLamp : ObjectiveProps.BlueLamp);
        ObjectiveProps.Lamp(t, new Vector3(0f, 2.05f, 0.6f), hospital ? new Color(1f, 0.9f, 0.85f) : new Color(0.5f, 0.6f, 1f), 6f, 1.1f);
        ObjectiveProps.Zone(go, new Vector3(0f, 1.2f, 0.9f), new Vector3(2.6f, 2.4f, 2.6f));
        go.AddComponent<NetworkView>().viewID = ObjectiveViews.Phone;
        var phone = hospital ? go.AddComponent<PhoneCallhospital>() : go.AddComponent<PhoneCall>();
        phone.TextPrefab = ObjectiveUi.PhoneScreenTemplate;
        phone.PhoneSounds = ObjectiveProps.Sound(go, GameSounds.PhoneRing);
        phone.PoliceVoice = GameSounds.Get(GameSounds.PoliceVoice);
        phone.PhoneNoSignal = GameSounds.Get(GameSounds.PhoneNoSignal);

        var vehicle = ObjectiveProps.RescueVehicle(stop, stopYaw, hospital);
        vehicle.transform.SetParent(root, true);
        var arrival = vehicle.GetComponent<RescueArrival>()!;
        arrival.from = Vector3.Transform(arriveFrom - stop, Quaternion.Inverse(Rotation.Euler(0f, stopYaw, 0f)));
        phone.PoliceCar = vehicle;

        // Always at the stop, so that its escape zone knows it is the rescue's from the start and
        // lets nobody out before the rescue came.
        var marker = new GameObject("RescueStop") { tag = Survived.PoliceTag, layer = MapScene.TriggerLayer };
        marker.transform.SetParent(root, false);
        marker.transform.position = stop + new Vector3(0f, 0.5f, 0f);
        marker.AddComponent<Rigidbody>().isKinematic = true;
        var box = marker.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        box.isTrigger = true;
        map.Points.Spot(MatchSceneSetup.SurviveSpots, stop, stopYaw + 90f);
    }

    /// <summary>
    /// A locker with a keypad of its own that is not networked (its code chalked on a board elsewhere):
    /// typed at it, it opens for the one who typed, showing the lantern inside.
    /// </summary>
    public void Locker(Vector3 at, float yaw, string code, Vector3 noteAt, float noteYaw)
    {
        var go = new GameObject("Locker");
        go.transform.SetParent(root, false);
        go.transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));
        var t = go.transform;
        const float w = 0.9f, h = 1.9f, d = 0.6f;
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Back", new Vector3(0f, h / 2f, -d / 2f + 0.03f), new Vector3(w, h, 0.06f), Palette.Rust);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Top", new Vector3(0f, h - 0.03f, 0f), new Vector3(w, 0.06f, d), Palette.Rust);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Left", new Vector3(-w / 2f + 0.03f, h / 2f, 0f), new Vector3(0.06f, h, d), Palette.Rust);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Right", new Vector3(w / 2f - 0.03f, h / 2f, 0f), new Vector3(0.06f, h, d), Palette.Rust);
        ObjectiveProps.Part(PrimitiveType.Cube, t, "Shelf", new Vector3(0f, 0.9f, 0f), new Vector3(w - 0.08f, 0.04f, d - 0.08f), Palette.Planks);
        var blocker = new GameObject("LockerCollider").Under(t);
        var box = blocker.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, h / 2f, 0f);
        box.size = new Vector3(w, h, d);

        var door = new GameObject("Door").Under(t).transform;
        door.localPosition = new Vector3(-w / 2f, 0f, d / 2f);
        ObjectiveProps.Part(PrimitiveType.Cube, door, "Plate", new Vector3(w / 2f, h / 2f, 0.02f), new Vector3(w, h, 0.04f), Palette.Rust);
        var handle = new GameObject("Handle").Under(door).transform;
        handle.localPosition = new Vector3(w - 0.12f, h / 2f, 0.07f);
        ObjectiveProps.Part(PrimitiveType.Cube, handle, "Bar", new Vector3(0f, -0.08f, 0f), new Vector3(0.04f, 0.2f, 0.04f), Palette.Metal);
        var handleOpen = new GameObject("HandleTarget").Under(t).transform;
        handleOpen.localRotation = Rotation.Euler(0f, 0f, 90f);
        var doorOpen = new GameObject("DoorTarget").Under(t).transform;
        doorOpen.localRotation = Rotation.Euler(0f, yaw - 100f, 0f);

        var lantern = new GameObject("Lantern").Under(t);
        ObjectiveProps.Part(PrimitiveType.Cube, lantern.transform, "Glass", new Vector3(0f, 1.1f, 0f), new Vector3(0.16f, 0.22f, 0.16f), Palette.LampGlow);
        ObjectiveProps.Lamp(lantern.transform, new Vector3(0f, 1.3f, 0.3f), new Color(1f, 0.75f, 0.4f), 6f, 1.4f);

        var safe = go.AddComponent<Standalone.Safe>();
        safe.code = code;
        safe.myClip = GameSounds.Get(GameSounds.KeypadClick);
        ObjectiveProps.Sound(go, null, volume: 0.7f);
        safe.buttons = ObjectiveProps.KeypadKeys(t, new Vector3(w / 2f + 0.16f, 1.25f, d / 2f - 0.05f), out _);
        (safe.handle, safe.handleTarget, safe.door, safe.doorTarget, safe.@object) = (handle, handleOpen, door, doorOpen, lantern);
        safe.Text = ObjectiveUi.LockerDisplay(safe);
        ObjectiveProps.Zone(go, new Vector3(0f, 1.1f, 1.1f), new Vector3(2.4f, 2.2f, 1.9f));

        var note = new GameObject("LockerNote");
        note.transform.SetParent(root, false);
        note.transform.SetPositionAndRotation(noteAt, Rotation.Euler(0f, noteYaw, 0f));
        ObjectiveProps.Part(PrimitiveType.Cube, note.transform, "Board", Vector3.Zero, new Vector3(0.9f, 0.5f, 0.03f), Palette.DarkPlanks);
        var chalk = new Material(Shader.Unlit) { name = "LockerNote", mainTexture = ObjectivePictures.Chalk(code) };
        ObjectiveProps.Part(PrimitiveType.Quad, note.transform, "Chalk", new Vector3(0f, 0f, 0.02f), new Vector3(0.84f, 0.44f, 1f), chalk, Rotation.Euler(0f, 180f, 0f));
    }

    /// <summary>The round's placement of codes, fuel and money, the weather's mist round the player and the music.</summary>
    public void Finish()
    {
        var placement = new GameObject("Generate");
        placement.transform.SetParent(root, false);
        placement.AddComponent<NetworkView>().viewID = ObjectiveViews.Placement;
        var generate = placement.AddComponent<Generate>();
        generate.Numbers = ObjectiveProps.CodeSigns;
        generate.NumbersCar = ObjectiveProps.CarCodeSigns;
        generate.Fuel = ObjectiveProps.FuelTemplate;
        generate.Money = ObjectiveProps.MoneyTemplate;

        var weather = new GameObject("Weather");
        weather.transform.SetParent(root, false);
        weather.AddComponent<Wind>();
        var mist = weather.AddComponent<MistController>();
        mist.mist = ObjectiveProps.MistTemplate;
        mist.mistLow = ObjectiveProps.MistLowTemplate;
        MainMenuScene.BuildMusic();
    }

    private GameObject SafeObject(string name, int viewId, Vector3 at, float yaw, out Safe safe)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));
        go.AddComponent<NetworkView>().viewID = viewId;
        ObjectiveProps.Sound(go, null, volume: 0.7f);
        safe = go.AddComponent<Safe>();
        safe.myClip = GameSounds.Get(GameSounds.KeypadClick);
        safe.Open = ObjectiveProps.Sound(new GameObject("OpenSound").Under(go.transform), GameSounds.SafeOpen);
        return go;
    }

    private static void KeyPadZone(GameObject safeObject, Safe safe, GameObject ui, bool car)
    {
        var zone = new GameObject("KeyPadZone").Under(safeObject.transform);
        ObjectiveProps.Zone(zone, new Vector3(0f, 1.1f, 1.1f), new Vector3(2.4f, 2.2f, 1.9f));
        var pad = zone.AddComponent<KeyPad>();
        pad.KeyPadUI = ui;
        pad.isCarKey = car;
        pad.safe = safe;
    }

    /// <summary>The car key on the safe's shelf; its pickup zone reaches out in front of the safe.</summary>
    private static GameObject CarKey(Transform safe, Vector3 at)
    {
        var go = new GameObject("CarKey").Under(safe);
        go.transform.localPosition = at;
        go.AddComponent<NetworkView>().viewID = ObjectiveViews.CarKey;
        ObjectiveProps.Zone(go, new Vector3(0f, 0.9f, 1.15f), new Vector3(2.2f, 2f, 1.9f));
        ObjectiveProps.Part(PrimitiveType.Cylinder, go.transform, "Bow", new Vector3(0f, 0.1f, 0.05f), new Vector3(0.09f, 0.01f, 0.09f), ObjectiveProps.Gold, Rotation.Euler(90f, 0f, 0f));
        ObjectiveProps.Part(PrimitiveType.Cube, go.transform, "Blade", new Vector3(0.1f, 0.1f, 0.05f), new Vector3(0.14f, 0.025f, 0.01f), ObjectiveProps.Gold);
        ObjectiveProps.Part(PrimitiveType.Cube, go.transform, "Tag", new Vector3(-0.06f, 0.02f, 0.05f), new Vector3(0.06f, 0.08f, 0.01f), ObjectiveProps.RedLamp);
        ObjectiveProps.Lamp(go.transform, new Vector3(0f, 0.4f, 0.4f), new Color(1f, 0.85f, 0.5f), 2.5f, 0.8f);
        var pick = go.AddComponent<Pick>();
        pick.PickIt = ObjectivePictures.PickItButton;
        ObjectiveProps.Sound(go, GameSounds.PickupChime);
        return go;
    }

    private static Animator Animated(GameObject go, AnimationClip opening)
    {
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorController.OpenClose(opening, Safe.OpenFlag);
        return animator;
    }

    /// <summary>The gate's animator: both leaves swing into the map when its flag "Open" is set.</summary>
    public static Animator GateAnimator(GameObject gate)
    {
        var clip = new AnimationClip("gate open") { wrapMode = WrapMode.ClampForever, length = 2.5f };
        foreach (var (path, to) in new[] { ("GateLeft", -100f), ("GateRight", 100f) })
            clip.SetCurve(path, "localEulerAngles.y", AnimationCurve.EaseInOut(0f, 0f, 2.5f, to));
        return Animated(gate, clip);
    }
}

internal static class TransformExtensions
{
    /// <summary>The object made a child of <paramref name="parent"/>, at its origin.</summary>
    public static GameObject Under(this GameObject go, Transform parent)
    {
        go.transform.SetParent(parent, false);
        return go;
    }
}
