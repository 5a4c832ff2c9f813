/*
 * Assembles game objects from primitive shapes, lights, sounds and behaviours. Register gives
 * Templates a named factory for each sign, pickup and mist, while Generator, Car, RescueVehicle
 * and KeypadKeys are called directly and return what they built. Part, Solid, Zone, Sound and Lamp
 * are the building blocks they share, and behaviours attached here, such as Blinker, Vibrate and
 * SmokePlume, do the moving afterwards. The static materials are assigned as shared ones, so
 * recolouring one changes the parts that use it.
 */
namespace Brackwen.Game;

/// <summary>
/// The objectives' objects, made in code: the digit signs, the fuel can and the money the placement
/// puts down (as templates), and the models of the generators, the car, the safes, the phone and the
/// rescue vehicles. Everything here moves or changes, so none of it joins the map's merged geometry.
/// </summary>
internal static class ObjectiveProps
{
    /// <summary>
    /// These four names are the keys given to Templates.Set, and the objects built for them carry
    /// the same names.
    /// </summary>
    public const string FuelTemplate = "FuelCan";
    public const string MoneyTemplate = "MoneyBundle";
    public const string MistTemplate = "Mist";
    public const string MistLowTemplate = "MistLow";
    /// <summary>
    /// Height of the painted face. DigitSign takes 0.75 of it as the width, 0.6, which is the
    /// texture's 96 to 128, so the digits are not stretched.
    /// </summary>
    public const float SignHeight = 0.8f;

    /// <summary>The templates of the main code's digit signs, entry d showing digit d.</summary>
    public static readonly string[] CodeSigns = Enumerable.Range(0, 10).Select(d => "CodeSign" + d).ToArray();
    /// <summary>The templates of the car code's digit signs.</summary>
    public static readonly string[] CarCodeSigns = Enumerable.Range(0, 10).Select(d => "CarCodeSign" + d).ToArray();

    /// <summary>
    /// Lazy, so the faces are painted when the first sign of that kind is built; later signs reuse
    /// the same ten materials.
    /// </summary>
    private static readonly Lazy<Material[]> codeFaces = new(() => Faces(car: false));
    private static readonly Lazy<Material[]> carCodeFaces = new(() => Faces(car: true));
    /// <summary>
    /// Plain colours take the scene's light. Unlit ones ignore it, so the lamps, the cash and the
    /// gold keep their full colour in the dark.
    /// </summary>
    public static readonly Material FuelRed = Plain("FuelRed", new Color(0.62f, 0.06f, 0.04f));
    public static readonly Material Cash = Unlit("Cash", new Color(0.35f, 0.62f, 0.3f));
    public static readonly Material Gold = Unlit("Gold", new Color(0.95f, 0.75f, 0.25f));
    public static readonly Material SafeSteel = Plain("SafeSteel", new Color(0.18f, 0.2f, 0.22f));
    public static readonly Material GreenLamp = Unlit("GreenLamp", new Color(0.3f, 1f, 0.35f));
    public static readonly Material RedLamp = Unlit("RedLamp", new Color(1f, 0.12f, 0.08f));
    public static readonly Material BlueLamp = Unlit("BlueLamp", new Color(0.15f, 0.35f, 1f));
    public static readonly Material WhiteLamp = Unlit("WhiteLamp", new Color(1f, 0.97f, 0.9f));
    public static readonly Material CarPaint = Plain("CarPaint", new Color(0.16f, 0.22f, 0.3f));
    public static readonly Material PolicePaint = Plain("PolicePaint", new Color(0.85f, 0.86f, 0.88f));
    public static readonly Material Tyre = Plain("Tyre", new Color(0.05f, 0.05f, 0.05f));
    public static readonly Material Glass = Plain("Glass", new Color(0.05f, 0.07f, 0.09f));

    /// <summary>
    /// Has to run before one of these names is asked of Templates. It passes factories rather than
    /// finished objects, and ends by having ObjectiveUi register as well.
    /// </summary>
    public static void Register()
    {
        for (int d = 0; d < 10; d++)
        {
            // The lambdas need this copy: they would otherwise share the loop's one variable, and
            // a factory run after the loop would see 10, past the last face.
            int digit = d;
            Templates.Set(CodeSigns[d], () => DigitSign(digit, car: false));
            Templates.Set(CarCodeSigns[d], () => DigitSign(digit, car: true));
        }
        Templates.Set(FuelTemplate, FuelCan);
        Templates.Set(MoneyTemplate, MoneyBundle);
        Templates.Set(MistTemplate, () => Mist(MistTemplate, 0.05f, 7f, 12f, 1.2f));
        Templates.Set(MistLowTemplate, () => Mist(MistLowTemplate, 0.035f, 5f, 8f, -1.5f));
        ObjectiveUi.Register();
    }

    private static Material Plain(string name, Color c) => new(Shader.Standard) { name = name, color = c };
    private static Material Unlit(string name, Color c) => new(Shader.Unlit) { name = name, color = c };

    /// <summary>
    /// Entry d shows digit d, the order DigitSign relies on when it picks a face by index.
    /// </summary>
    private static Material[] Faces(bool car) => Enumerable.Range(0, 10).Select(d =>
        new Material(Shader.Unlit) { name = (car ? "CarCodeSign" : "CodeSign") + d, mainTexture = ObjectivePictures.SignOf(d, car) }).ToArray();

    /// <summary>A part without a collider, placed in its parent's frame.</summary>
    public static GameObject Part(PrimitiveType type, Transform parent, string name, Vector3 at, Vector3 scale, Material material, Quaternion? rotation = null)
    {
        // Parented without keeping a world position, so the place, rotation and scale count in the
        // parent's frame. A scaled parent therefore stretches its parts, which KeypadKeys makes
        // use of.
        var go = Primitive.Create(type, name);
        go.transform.SetParent(parent, false);
        LevelBuilder.Place(go.transform, at, rotation ?? Quaternion.Identity, scale);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        // The tag is derived from the material, so giving a part another material can change its
        // tag too.
        go.tag = Palette.SurfaceTag(material);
        return go;
    }

    /// <summary>A solid box that players stand on and shots hit.</summary>
    public static GameObject Solid(Transform parent, string name, Vector3 at, Vector3 size, Material material)
    {
        // The collider is given no size of its own: it sits on the scaled cube, so the visible
        // size is the solid size too.
        var go = Part(PrimitiveType.Cube, parent, name, at, size, material);
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>A trigger volume on the trigger layer, in its parent's frame.</summary>
    public static BoxCollider Zone(GameObject on, Vector3 center, Vector3 size)
    {
        // Moves the object itself to the trigger layer but not its children, so solid parts belong
        // on a child, as the generator's engine does.
        on.layer = MapScene.TriggerLayer;
        var box = on.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        box.isTrigger = true;
        return box;
    }

    /// <summary>
    /// The source stays silent until it is told to play; a caller that wants it to start by itself
    /// turns playOnAwake on afterwards, as Generator does for its hum. A null clip leaves the
    /// source without one. With spatial false, distance does not matter.
    /// </summary>
    public static AudioSource Sound(GameObject on, string? clip, bool spatial = true, bool loop = false, float volume = 1f)
    {
        var s = on.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip == null ? null : GameSounds.Get(clip);
        s.spatialBlend = spatial ? 1f : 0f;
        s.loop = loop;
        s.volume = volume;
        s.minDistance = 2f;
        s.maxDistance = 30f;
        return s;
    }

    /// <summary>
    /// The new child carries only the light and shows nothing itself, so a visible lamp needs a
    /// Part of its own. Callers may alter the result, as Car does to make a spot of it.
    /// </summary>
    public static Light Lamp(Transform parent, Vector3 at, Color colour, float range, float intensity)
    {
        var go = new GameObject("Lamp");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = colour;
        light.range = range;
        light.intensity = intensity;
        return light;
    }

    /// <summary>
    /// A digit sign on a little stand: the painted board faces both ways, unlit so it reads in the dark,
    /// the main code's in red and bone, the car code's in black and amber.
    /// </summary>
    private static GameObject DigitSign(int digit, bool car)
    {
        // Named by the bare digit and not by its template, so a main sign and a car sign of the
        // same digit have the same name.
        var go = new GameObject(digit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var face = (car ? carCodeFaces : codeFaces).Value[digit];
        float w = SignHeight * 0.75f, h = SignHeight;
        // The stand is 0.12 high, which puts the face's centre at 0.12 + 0.4 = 0.52. The board is
        // 0.04 larger than the face, leaving a rim of 0.02 and sinking its lower edge 0.02 into
        // the stand.
        Part(PrimitiveType.Cube, go.transform, "Stand", new Vector3(0f, 0.06f, 0f), new Vector3(w * 0.9f, 0.12f, 0.16f), Palette.DarkPlanks);
        Part(PrimitiveType.Cube, go.transform, "Board", new Vector3(0f, 0.12f + h / 2f, 0f), new Vector3(w + 0.04f, h + 0.04f, 0.03f), Palette.DarkPlanks);
        // The board's surfaces lie 0.015 from its middle, so quads at 0.018 stand just clear and
        // do not flicker against the wood. A quad shows on one side, hence the half turn for this
        // one.
        Part(PrimitiveType.Quad, go.transform, "Front", new Vector3(0f, 0.12f + h / 2f, 0.018f), new Vector3(w, h, 1f), face, Rotation.Euler(0f, 180f, 0f));
        Part(PrimitiveType.Quad, go.transform, "Back", new Vector3(0f, 0.12f + h / 2f, -0.018f), new Vector3(w, h, 1f), face);
        return go;
    }

    /// <summary>The fuel can the placement puts down: a red jerrycan in a pickup zone.</summary>
    private static GameObject FuelCan()
    {
        var go = new GameObject(FuelTemplate);
        go.AddComponent<NetworkView>();
        // Centred at half its height, so the zone starts at the ground. It reaches 1.1 to each
        // side, well past the can, so a player is in it before touching the can.
        Zone(go, new Vector3(0f, 1f, 0f), new Vector3(2.2f, 2f, 2.2f));
        Part(PrimitiveType.Cube, go.transform, "Can", new Vector3(0f, 0.24f, 0f), new Vector3(0.36f, 0.46f, 0.18f), FuelRed);
        Part(PrimitiveType.Cube, go.transform, "Handle", new Vector3(0f, 0.52f, 0f), new Vector3(0.24f, 0.06f, 0.06f), FuelRed);
        Part(PrimitiveType.Cylinder, go.transform, "Spout", new Vector3(0.12f, 0.53f, 0f), new Vector3(0.06f, 0.05f, 0.06f), Palette.Metal);
        // The can's side lies at 0.09, so at 0.092 the label shows on the surface instead of being
        // buried.
        Part(PrimitiveType.Cube, go.transform, "Label", new Vector3(0f, 0.26f, 0.092f), new Vector3(0.2f, 0.14f, 0.005f), Gold);
        var pick = go.AddComponent<Pick>();
        pick.IsFuel = true;
        pick.PickIt = ObjectivePictures.PickItButton;
        Sound(go, GameSounds.PickupChime);
        return go;
    }

    /// <summary>A bundle of banknotes that pays whoever walks into it.</summary>
    private static GameObject MoneyBundle()
    {
        var go = new GameObject(MoneyTemplate);
        go.AddComponent<NetworkView>();
        Zone(go, new Vector3(0f, 0.8f, 0f), new Vector3(1.4f, 1.6f, 1.4f));
        // The wads are 0.045 thick and stepped by 0.05, which leaves a sliver between them. Each
        // is shifted a little and turned 12 degrees further than the one below: 0, 12, 24.
        for (int i = 0; i < 3; i++)
            Part(PrimitiveType.Cube, go.transform, "Notes", new Vector3(0.02f * i, 0.04f + i * 0.05f, -0.01f * i), new Vector3(0.32f, 0.045f, 0.16f), Cash,
                Rotation.Euler(0f, 12f * i, 0f));
        // Reaches up to 0.1 + 0.08 = 0.18, past the top of the third wad at 0.1625, so it appears
        // to hold all three.
        Part(PrimitiveType.Cube, go.transform, "Band", new Vector3(0.04f, 0.1f, -0.02f), new Vector3(0.06f, 0.16f, 0.17f), Gold);
        go.AddComponent<Coin_add>();
        Sound(go, GameSounds.CashRegister);
        return go;
    }

    /// <summary>A drift of mist: a few large, slow, faint puffs that fade and go.</summary>
    private static GameObject Mist(string name, float brightness, float size, float lifetime, float rise)
    {
        var go = new GameObject(name);
        var puffs = go.AddComponent<ParticleBurst>();
        puffs.lifetime = lifetime;
        puffs.lifetimeJitter = 0.25f;
        puffs.speed = 0.4f;
        puffs.speedJitter = 0.6f;
        puffs.spreadAngle = 180f;
        // The rise with its sign turned: 1.2 gives -0.024, which lifts the puffs, and -1.5 gives
        // 0.03, which draws them down.
        puffs.gravity = -rise * 0.02f;
        puffs.startSize = size;
        puffs.endSize = size * 1.6f;
        // Half seen through: mist veils the night, it does not wall it off.
        puffs.startColor = new Color(brightness, brightness * 1.05f, brightness * 1.2f, 0.45f);
        puffs.endColor = new Color(0f, 0f, 0f, 0f);
        puffs.maxParticles = 4;
        puffs.emitOnEnable = 3;
        // The timeout is 1.3 times the puffs' lifetime, 15.6 for 12 and 10.4 for 8, so they have
        // room to fade out before it ends.
        go.AddComponent<BulletAutoDestroy>().timeOut = lifetime * 1.3f;
        return go;
    }

    /// <summary>
    /// A generator in its repair zone: an engine on skids with its fuel tank and exhaust. Broken, it
    /// smokes; running, its lamp glows green, it shudders and hums.
    /// </summary>
    public static generator Generator(Transform parent, int number, Vector3 at, float yaw, GameObject repairGame)
    {
        var go = new GameObject("Generator" + number);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));
        Zone(go, new Vector3(0f, 1.2f, 0f), new Vector3(3.6f, 2.4f, 3.6f));
        // Holds what shudders. Vibrate moves this child and not the root, so the zone, the smoke
        // and the running lamp stay put while the engine shakes, collider included.
        var body = new GameObject("Body").transform;
        body.SetParent(go.transform, false);
        Solid(body, "Engine", new Vector3(0f, 0.55f, 0f), new Vector3(1.4f, 0.8f, 0.9f), Palette.Rust);
        Part(PrimitiveType.Cube, body, "SkidLeft", new Vector3(0f, 0.07f, -0.38f), new Vector3(1.6f, 0.14f, 0.12f), Palette.Metal);
        Part(PrimitiveType.Cube, body, "SkidRight", new Vector3(0f, 0.07f, 0.38f), new Vector3(1.6f, 0.14f, 0.12f), Palette.Metal);
        Part(PrimitiveType.Cylinder, body, "Tank", new Vector3(-0.1f, 1.08f, 0f), new Vector3(0.5f, 0.5f, 0.5f), FuelRed, Rotation.Euler(0f, 0f, 90f));
        Part(PrimitiveType.Cube, body, "Panel", new Vector3(0.71f, 0.6f, 0f), new Vector3(0.04f, 0.4f, 0.5f), SafeSteel);
        Part(PrimitiveType.Cylinder, body, "Exhaust", new Vector3(-0.55f, 1.15f, 0.3f), new Vector3(0.1f, 0.35f, 0.1f), Palette.Metal);
        Part(PrimitiveType.Cube, body, "NumberPlate", new Vector3(0.712f, 0.95f, 0f), new Vector3(0.02f, 0.14f, 0.22f), Gold);

        var smoke = new GameObject("Smoke");
        smoke.transform.SetParent(go.transform, false);
        // Just above the exhaust, sharing its x and z. Both are written out as numbers, so moving
        // the exhaust means moving this as well.
        smoke.transform.localPosition = new Vector3(-0.55f, 1.55f, 0.3f);
        smoke.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
        var puffs = smoke.AddComponent<ParticleBurst>();
        puffs.lifetime = 3f;
        puffs.speed = 0.8f;
        puffs.spreadAngle = 14f;
        puffs.gravity = -0.25f;
        puffs.startSize = 0.35f;
        puffs.endSize = 1.8f;
        // Seen through: a repairer stands in the plume.
        puffs.startColor = new Color(0.22f, 0.21f, 0.2f, 0.5f);
        puffs.endColor = new Color(0f, 0f, 0f, 0f);
        // SmokePlume emits a puff every 0.18 and a puff lives 3, so about 3 / 0.18 = 17 are alive
        // at once, within this cap.
        puffs.maxParticles = 24;
        // Added after the ParticleBurst because its Awake looks that component up once; if it
        // found none, it would emit nothing.
        smoke.AddComponent<SmokePlume>();

        // Gathers the signs of a working generator under one object, so a single switch takes the
        // lamp, its light, the hum and the shudder together.
        var running = new GameObject("Fixed");
        running.transform.SetParent(go.transform, false);
        Part(PrimitiveType.Cube, running.transform, "RunLamp", new Vector3(0.73f, 0.72f, 0.14f), new Vector3(0.03f, 0.08f, 0.08f), GreenLamp);
        Lamp(running.transform, new Vector3(1.2f, 1.1f, 0f), new Color(0.35f, 1f, 0.4f), 5f, 0.9f);
        var hum = Sound(running, GameSounds.RepairHum, loop: true, volume: 0.5f);
        // Lets the loop start when this object is switched on, without a call to play it.
        hum.playOnAwake = true;
        hum.pitch = 0.8f;
        // Vibrate notes the body's rest position when enabled and skips that if it has no body, so
        // the body is set here, before the object is switched on for a repaired generator. When
        // disabled it puts the body back at rest.
        running.AddComponent<Vibrate>().body = body;
        // With the smoke left active and this off, a new generator starts out broken.
        running.SetActive(false);

        var g = go.AddComponent<generator>();
        g.GeneratorNumb = number;
        g.Smoke = smoke;
        g.Fixed = running;
        g.GeneratorUi = repairGame;
        (g.RepairButton, g.FixingButton, g.InCarButton) = (ObjectivePictures.RepairButton, ObjectivePictures.FixingButton, ObjectivePictures.InCarButton);
        // A second source, on the root, so it can sound while the Fixed object is off; unlike the
        // hum it neither loops nor starts by itself.
        Sound(go, GameSounds.RepairHum, volume: 0.8f);
        return g;
    }

    /// <summary>
    /// The escape car, facing along its local forward: body, cabin, wheels and lamps, solid and tagged
    /// "Car" so the escape zone it stands in knows it for the car's. Its headlights light when it drives.
    /// </summary>
    public static GameObject Car(Transform? parent, Vector3 at, float yaw)
    {
        var go = new GameObject("EscapeCar") { tag = Survived.CarTag };
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));
        // Kinematic, so physics neither pushes nor drops the car and scripts can move it. The
        // visible parts have no colliders; the one box, from the ground to 1.5, stands for them
        // all.
        go.AddComponent<Rigidbody>().isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.75f, 0f);
        box.size = new Vector3(1.8f, 1.5f, 4f);
        var t = go.transform;
        Part(PrimitiveType.Cube, t, "Body", new Vector3(0f, 0.6f, 0f), new Vector3(1.8f, 0.6f, 4f), CarPaint);
        Part(PrimitiveType.Cube, t, "Cabin", new Vector3(0f, 1.15f, -0.25f), new Vector3(1.6f, 0.55f, 2f), CarPaint);
        Part(PrimitiveType.Cube, t, "Windscreen", new Vector3(0f, 1.15f, 0.76f), new Vector3(1.5f, 0.45f, 0.02f), Glass);
        // One box serves both sides: at 1.62 it is 0.01 wider than the cabin on either side, so
        // the glass shows there.
        Part(PrimitiveType.Cube, t, "SideWindows", new Vector3(0f, 1.17f, -0.25f), new Vector3(1.62f, 0.4f, 1.8f), Glass);
        // A cylinder stands upright, so the quarter turn about z lays its axle across the car. The
        // centre is at half the 0.66 diameter, so the tyres touch the ground.
        foreach (var (x, z) in new[] { (-0.85f, 1.25f), (0.85f, 1.25f), (-0.85f, -1.25f), (0.85f, -1.25f) })
            Part(PrimitiveType.Cylinder, t, "Wheel", new Vector3(x, 0.33f, z), new Vector3(0.66f, 0.12f, 0.66f), Tyre, Rotation.Euler(0f, 0f, 90f));
        Part(PrimitiveType.Cube, t, "TailLights", new Vector3(0f, 0.7f, -2.005f), new Vector3(1.5f, 0.1f, 0.02f), RedLamp);
        // Groups the visible lamps with the beam, so CarDriveOff is handed one object for both.
        var lights = new GameObject("Headlights");
        lights.transform.SetParent(t, false);
        Part(PrimitiveType.Cube, lights.transform, "Lamps", new Vector3(0f, 0.7f, 2.005f), new Vector3(1.4f, 0.12f, 0.02f), WhiteLamp);
        var beam = Lamp(lights.transform, new Vector3(0f, 0.9f, 3f), new Color(1f, 0.95f, 0.85f), 16f, 2.2f);
        // Lamp makes point lights. As a spot it shines along the car's forward, from z = 3, ahead
        // of the body's front at 2.
        beam.type = LightType.Spot;
        beam.spotAngle = 70f;
        var drive = go.AddComponent<CarDriveOff>();
        drive.headlights = lights;
        // The generator's clip again, pitched down to 0.55 for an engine; it loops once started
        // but does not start by itself.
        var engine = Sound(go, GameSounds.RepairHum, loop: true);
        engine.pitch = 0.55f;
        drive.engine = engine;
        return go;
    }

    /// <summary>
    /// The rescue vehicle at its stop: a police car (<paramref name="hospital"/> false) or an ambulance,
    /// tagged "Police", with its flashing light bar and siren; it drives in when a call gets through.
    /// </summary>
    public static GameObject RescueVehicle(Vector3 at, float yaw, bool hospital)
    {
        var go = new GameObject(hospital ? "Ambulance" : "PoliceCar") { tag = Survived.PoliceTag };
        go.transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));
        go.AddComponent<Rigidbody>().isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        var t = go.transform;
        if (hospital)
        {
            // Both kinds centre the collider at half its height so that it begins at the ground:
            // 1.2 for 2.4 here, 0.8 for 1.6 on the police car.
            box.center = new Vector3(0f, 1.2f, 0f);
            box.size = new Vector3(2.1f, 2.4f, 5.2f);
            Part(PrimitiveType.Cube, t, "Box", new Vector3(0f, 1.35f, -0.5f), new Vector3(2.1f, 2.1f, 3.8f), PolicePaint);
            Part(PrimitiveType.Cube, t, "Cab", new Vector3(0f, 1f, 1.95f), new Vector3(2f, 1.4f, 1.3f), PolicePaint);
            Part(PrimitiveType.Cube, t, "Stripe", new Vector3(0f, 1.25f, -0.5f), new Vector3(2.12f, 0.25f, 3.82f), RedLamp);
            Part(PrimitiveType.Cube, t, "Windscreen", new Vector3(0f, 1.35f, 2.61f), new Vector3(1.8f, 0.5f, 0.02f), Glass);
        }
        else
        {
            box.center = new Vector3(0f, 0.8f, 0f);
            box.size = new Vector3(1.9f, 1.6f, 4.6f);
            Part(PrimitiveType.Cube, t, "Body", new Vector3(0f, 0.62f, 0f), new Vector3(1.9f, 0.64f, 4.6f), PolicePaint);
            // A single dark box 0.01 proud of the body on either side makes the doors of both
            // sides.
            Part(PrimitiveType.Cube, t, "Doors", new Vector3(0f, 0.62f, 0f), new Vector3(1.92f, 0.3f, 2f), Tyre);
            Part(PrimitiveType.Cube, t, "Cabin", new Vector3(0f, 1.2f, -0.3f), new Vector3(1.7f, 0.55f, 2.2f), PolicePaint);
            Part(PrimitiveType.Cube, t, "Windows", new Vector3(0f, 1.22f, -0.3f), new Vector3(1.72f, 0.4f, 2f), Glass);
        }
        // The roof value is the underside of the light bar, whose glass is 0.16 high and centred
        // 0.08 above it. The front value is the bar's place along the vehicle: over the
        // ambulance's cab, or the middle of the police cabin.
        float roof = hospital ? 2.45f : 1.5f, front = hospital ? 2.2f : -0.3f;
        var first = Part(PrimitiveType.Cube, t, "LightLeft", new Vector3(-0.35f, roof + 0.08f, front), new Vector3(0.55f, 0.16f, 0.25f), RedLamp);
        var second = Part(PrimitiveType.Cube, t, "LightRight", new Vector3(0.35f, roof + 0.08f, front), new Vector3(0.55f, 0.16f, 0.25f), hospital ? WhiteLamp : BlueLamp);
        foreach (var (x, z) in new[] { (-0.9f, 1.5f), (0.9f, 1.5f), (-0.9f, -1.5f), (0.9f, -1.5f) })
            Part(PrimitiveType.Cylinder, t, "Wheel", new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.12f, 0.7f), Tyre, Rotation.Euler(0f, 0f, 90f));
        // Sits on the front face of each model: the cab ends at 1.95 + 0.65 = 2.6, the police body
        // at 2.3.
        Part(PrimitiveType.Cube, t, "Headlights", new Vector3(0f, 0.72f, hospital ? 2.61f : 2.31f), new Vector3(1.5f, 0.12f, 0.02f), WhiteLamp);
        var blink = go.AddComponent<Blinker>();
        // Blinker pairs lights and glass by index, so left comes first in both lists. It reads the
        // intensity of 3 in Start as full brightness, so the lights are set before that. At time
        // 0.5 with a beat of 0.35, (int)1.43 % 2 = 1 and the right one shines.
        blink.lights =
        [
            Lamp(t, new Vector3(-0.6f, roof + 0.5f, front), new Color(1f, 0.1f, 0.08f), 14f, 3f),
            Lamp(t, new Vector3(0.6f, roof + 0.5f, front), hospital ? new Color(1f, 0.95f, 0.9f) : new Color(0.2f, 0.35f, 1f), 14f, 3f),
        ];
        blink.glass = [first.GetComponent<Renderer>(), second.GetComponent<Renderer>()];
        var arrival = go.AddComponent<RescueArrival>();
        arrival.siren = Sound(go, GameSounds.Siren, loop: true, volume: 0.8f);
        // Raised from the 30 that Sound sets, so that the siren carries further than the other
        // sounds made here.
        arrival.siren.maxDistance = 80f;
        return go;
    }

    /// <summary>
    /// A keypad of ten small keys in a 3x4 grid (1 2 3 / 4 5 6 / 7 8 9 / 0), on a plate facing the
    /// parent's forward at <paramref name="at"/>; entry d of the result is the key of digit d.
    /// </summary>
    public static GameObject?[] KeypadKeys(Transform parent, Vector3 at, out GameObject plate)
    {
        // The plate carries the scale and the keys are its children, so their places and sizes are
        // fractions of it: a key 0.24 wide measures 0.24 * 0.26 = 0.062.
        plate = Part(PrimitiveType.Cube, parent, "KeypadPlate", at, new Vector3(0.26f, 0.34f, 0.03f), SafeSteel);
        var keys = new GameObject?[10];
        int[] order = [1, 2, 3, 4, 5, 6, 7, 8, 9, 0];
        for (int i = 0; i < order.Length; i++)
        {
            // The 0 is alone in the last row, where 9 % 3 would give column 0, so it is put in the
            // middle. Digit 5 is i = 4: row 1, column 1, at (0, 0.33 - 0.22) = (0, 0.11) on the
            // plate.
            int row = i / 3, col = i == 9 ? 1 : i % 3;
            // A material for each key, so one can be recoloured without the others; the texture is
            // the cached one that other keypads use too.
            var face = new Material(Shader.Unlit) { name = "KeyCap" + order[i], mainTexture = ObjectivePictures.KeyCapOf(order[i]) };
            // Stored by digit, not by place in the grid, and all ten entries get filled. Depth
            // 0.52 keeps the key just in front of the plate's face at 0.5.
            keys[order[i]] = Part(PrimitiveType.Quad, plate.transform, "Key" + order[i],
                new Vector3((col - 1) * 0.3f, 0.33f - row * 0.22f, 0.52f), new Vector3(0.24f, 0.17f, 1f), face, Rotation.Euler(0f, 180f, 0f));
        }
        return keys;
    }
}
