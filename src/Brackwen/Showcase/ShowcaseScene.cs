/*
 * Assembles the showcase in one call to Build, which sets fog and ambient light and then creates
 * the objects. One ShowcaseMaterials instance is passed to the builders that need it, so objects
 * of the same look share a material. The builders only place things and attach behaviours;
 * LoopWalker, DissolveCycle, LampFlicker, HandheldSway and BurstRepeater do the moving afterwards.
 * Several of these take their starting state from the object as placed here, so position and
 * intensity have to be set before their Start runs. Coordinates are tied together across builders
 * by plain numbers: moving a wall or pillar means moving the sparks or the figure that belong to
 * it.
 */
using System.Numerics;
using Brackwen.Engine;

namespace Brackwen.Showcase;

/// <summary>
/// A scene that exercises the engine until the game's own scenes exist: a dark, fogged block level
/// lit by flickering lamps, a camera carrying a flashlight, a figure walking a loop, a body dissolving
/// away, another seen through a wall, and sparks flying off the walls.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Serves as both fog colour and camera background, so that distant surfaces fade into the
    /// backdrop without a visible edge.
    /// </summary>
    private static readonly Color Night = new(0.012f, 0.016f, 0.024f);

    public static void Build()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        // By the usual squared-exponential formula, exp(-(0.075 * d)^2), about 57 % of a surface's
        // colour is left at 10 m and under 1 % at 30 m.
        RenderSettings.fogDensity = 0.075f;
        RenderSettings.fogColor = Night;
        RenderSettings.ambientLight = new Color(0.05f, 0.055f, 0.075f);

        var materials = new ShowcaseMaterials();
        var level = BuildLevel(materials);
        // The blocks need their final place, turn and material before they are combined. Lamps,
        // figures and sparks are built later and outside this parent, so that what moves stays out
        // of the batch.
        StaticBatcher.Combine(level);
        BuildLamps(materials);
        BuildCamera();
        BuildFigures(materials);
        BuildSparks();
        ShowcaseInterface.Build();
    }

    private static GameObject BuildLevel(ShowcaseMaterials m)
    {
        var level = new GameObject("Level");
        // Heights meet at the floor's top, y = 0: its centre is at -0.1 with a thickness of 0.2.
        // The walls reach from 0 to 4.5, where the ceiling's underside begins (4.6 - 0.1).
        Block(level, "Floor", new Vector3(0, -0.1f, 0), new Vector3(30, 0.2f, 30), m.Concrete);
        Block(level, "Ceiling", new Vector3(0, 4.6f, 0), new Vector3(30, 0.2f, 30), m.Concrete);
        Block(level, "Wall N", new Vector3(0, 2.25f, 15), new Vector3(30, 4.5f, 0.5f), m.Brick);
        Block(level, "Wall S", new Vector3(0, 2.25f, -15), new Vector3(30, 4.5f, 0.5f), m.Brick);
        Block(level, "Wall E", new Vector3(15, 2.25f, 0), new Vector3(0.5f, 4.5f, 30), m.Brick);
        Block(level, "Wall W", new Vector3(-15, 2.25f, 0), new Vector3(0.5f, 4.5f, 30), m.Brick);
        // The partition that hides the watched body.
        Block(level, "Partition", new Vector3(3.2f, 1.5f, 4.5f), new Vector3(4f, 3f, 0.4f), m.Brick);
        Block(level, "Pillar 1", new Vector3(-4, 2.25f, 6), new Vector3(0.8f, 4.5f, 0.8f), m.Concrete);
        Block(level, "Pillar 2", new Vector3(6.5f, 2.25f, 9), new Vector3(0.8f, 4.5f, 0.8f), m.Concrete);
        Block(level, "Pillar 3", new Vector3(-7, 2.25f, -2), new Vector3(0.8f, 4.5f, 0.8f), m.Concrete);
        // Pos is the centre of a crate's base, not of the crate. The third one starts at y = 1.1
        // because it rests on the first, which is 1.1 high.
        var crates = new (Vector3 Pos, float Size, float Yaw)[]
        {
            (new(-2.2f, 0, 3.2f), 1.1f, 12), (new(-3.1f, 0, 3.6f), 0.9f, -20), (new(-2.6f, 1.1f, 3.4f), 0.8f, 35),
            (new(1.2f, 0, 9.5f), 1.4f, 5), (new(-6.5f, 0, 8f), 1f, 40), (new(5.5f, 0, 1.5f), 0.9f, -8),
            (new(-1f, 0, 12f), 1.2f, 22), (new(8.5f, 0, 5f), 1.2f, 0),
        };
        foreach (var (pos, size, yaw) in crates)
        {
            // Half the size lifts the centre above the base: the stacked crate's centre is at 1.1
            // + 0.4 = 1.5.
            var crate = Block(level, "Crate", pos + new Vector3(0, size / 2f, 0), new Vector3(size), m.Wood);
            crate.transform.rotation = Rotation.Euler(0, yaw, 0);
        }
        return level;
    }

    private static GameObject Block(GameObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var go = Primitive.Create(PrimitiveType.Cube, name);
        // Parented first without keeping the world pose, so the position and scale set next are
        // read relative to the parent.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        go.transform.localScale = size;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        return go;
    }

    private static void BuildLamps(ShowcaseMaterials m)
    {
        // These are the points the lamp parts hang from, 0.3 below the ceiling's underside; the
        // cord goes up from here, the bulb and light go down.
        var spots = new[] { new Vector3(-5, 4.2f, 4), new Vector3(6, 4.2f, 11), new Vector3(-9, 4.2f, 11) };
        for (int i = 0; i < spots.Length; i++)
        {
            var lamp = new GameObject($"Lamp {i + 1}");
            lamp.transform.position = spots[i];
            var cord = Primitive.Create(PrimitiveType.Cylinder, "Cord");
            cord.transform.SetParent(lamp.transform, false);
            cord.transform.localPosition = new Vector3(0, 0.2f, 0);
            cord.transform.localScale = new Vector3(0.03f, 0.2f, 0.03f);
            cord.GetComponent<MeshRenderer>()!.sharedMaterial = m.Metal;
            var shade = Primitive.Create(PrimitiveType.Cone, "Shade");
            shade.transform.SetParent(lamp.transform, false);
            shade.transform.localScale = new Vector3(0.5f, 0.25f, 0.5f);
            shade.GetComponent<MeshRenderer>()!.sharedMaterial = m.Metal;
            var bulb = Primitive.Create(PrimitiveType.Sphere, "Bulb");
            bulb.transform.SetParent(lamp.transform, false);
            bulb.transform.localPosition = new Vector3(0, -0.15f, 0);
            bulb.transform.localScale = new Vector3(0.16f);
            bulb.GetComponent<MeshRenderer>()!.sharedMaterial = m.Bulb;
            var light = new GameObject("Light");
            light.transform.SetParent(lamp.transform, false);
            // Sits 0.25 below the bulb's centre, so the light does not start inside the bulb or
            // shade.
            light.transform.localPosition = new Vector3(0, -0.4f, 0);
            var l = light.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = new Color(1f, 0.62f, 0.32f);
            // LampFlicker.Start takes this as its base, and the usual waver then runs between 0.7
            // and 0.94 of it, about 2.1 to 2.8.
            l.intensity = 3f;
            l.range = 10f;
            // Has to sit on the same object as the Light, which it finds with GetComponent. The
            // seeds 3, 20 and 37 shift the sine phases so the lamps do not flicker in step.
            light.AddComponent<LampFlicker>().seed = i * 17 + 3;
        }
    }

    private static void BuildCamera()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        // HandheldSway.Start records this position and the aim below as its rest pose and sways
        // around them, so later changes to the transform would be overwritten.
        cam.transform.position = new Vector3(-1.5f, 1.65f, -6f);
        cam.transform.LookAt(new Vector3(1.5f, 1.1f, 6f));
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 62f;
        c.nearClipPlane = 0.05f;
        // Longer than the room's diagonal of about 42 m, so no wall is cut off.
        c.farClipPlane = 60f;
        c.backgroundColor = Night;
        cam.AddComponent<HandheldSway>();
        // Attached to the camera's transform, so the beam sways with the view.
        Light.AddFlashlight(cam.transform, new Color(1f, 0.84f, 0.6f), intensity: 7f, range: 24f);
    }

    private static void BuildFigures(ShowcaseMaterials m)
    {
        // The walk begins at this spot and loops towards +x: LoopWalker puts its centre 1.8
        // further along, so x runs from -2.4 to 1.2.
        var walker = Figure("Walker", new Vector3(-2.4f, 1, 6.8f), m.Cloth);
        walker.AddComponent<LoopWalker>();

        var ghost = Figure("Dissolving", new Vector3(0.4f, 1, 2.2f), m.Dissolve);
        // Goes on the body, the parent of the head, because DissolveCycle gathers the renderers
        // beneath its own object.
        ghost.AddComponent<DissolveCycle>();

        // The sight line from the camera crosses the partition at about x = 2.6, inside its span
        // of 1.2 to 5.2.
        var hidden = Figure("Behind the wall", new Vector3(3.4f, 1, 6.4f), m.Cloth);
        hidden.GetComponent<MeshRenderer>()!.sharedMaterials = [m.Cloth, m.XRay];
        // Replaces the body material that Figure gave the head. The lookup depends on the child
        // name "Head" used there; a different name would give null and fail here.
        hidden.transform.Find("Head")!.GetComponent<MeshRenderer>()!.sharedMaterials = [m.Skin, m.XRay];
    }

    /// <summary>A capsule body with a head, standing on the floor at <paramref name="feetCentre"/> (the capsule's centre).</summary>
    private static GameObject Figure(string name, Vector3 feetCentre, Material body)
    {
        var go = Primitive.Create(PrimitiveType.Capsule, name);
        go.transform.position = feetCentre;
        go.transform.localScale = new Vector3(0.7f, 0.8f, 0.7f);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = body;
        var head = Primitive.Create(PrimitiveType.Sphere, "Head");
        head.transform.SetParent(go.transform, false);
        // The head inherits the body's uneven scale: its centre ends up 1.05 * 0.8 = 0.84 above
        // the body's, and its size becomes about 0.39 by 0.4, nearly round again.
        head.transform.localPosition = new Vector3(0, 1.05f, 0);
        head.transform.localScale = new Vector3(0.55f, 0.5f, 0.55f);
        head.GetComponent<MeshRenderer>()!.sharedMaterial = body;
        return go;
    }

    private static void BuildSparks()
    {
        // Points lie just in front of the surface so that the sparks are not born inside it:
        // Pillar 1's near face is at z = 6 - 0.4 = 5.6, and its hit is at 5.58.
        var hits = new (Vector3 Pos, Vector3 Normal)[]
        {
            (new(-4f, 1.4f, 5.58f), -Vector3.UnitZ), (new(1.1f, 1.2f, 4.28f), -Vector3.UnitZ), (new(5.2f, 0.6f, 1.02f), -Vector3.UnitZ),
        };
        for (int i = 0; i < hits.Length; i++)
        {
            var go = new GameObject($"Sparks {i + 1}");
            go.transform.position = hits[i].Pos;
            go.transform.rotation = Rotation.LookRotation(hits[i].Normal);
            var burst = go.AddComponent<ParticleBurst>();
            // Room for overlapping bursts: at the shortest interval, 0.45 s, and a lifetime of 0.6
            // s, two bursts of 40 are alive at once.
            burst.maxParticles = 160;
            burst.spreadAngle = 55f;
            burst.speed = 3.5f;
            burst.lifetime = 0.6f;
            burst.startSize = 0.07f;
            burst.endSize = 0.015f;
            var repeat = go.AddComponent<BurstRepeater>();
            // Gives 0.45, 0.65 and 0.85 s, so the bursts drift apart instead of firing together.
            repeat.interval = 0.45f + 0.2f * i;
            repeat.count = 40;
        }
    }
}
