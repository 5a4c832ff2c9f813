namespace Brackwen.Game;

/// <summary>
/// Puts a map's static geometry together under one root on layer 0: boxes, posts, fences, trees,
/// lamps and the ground, each solid piece with its collider. <see cref="Finish"/> merges the
/// drawing of everything that does not move.
/// </summary>
internal sealed class LevelBuilder
{
    public const int GeometryLayer = 0;
    private const float FencePostSpacing = 2.5f;

    public LevelBuilder(string name)
    {
        Root = new GameObject(name) { layer = GeometryLayer };
    }

    public GameObject Root { get; }

    /// <summary>An empty group at a place and heading; pieces made in it use its local frame.</summary>
    public Transform Group(string name, Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = GeometryLayer };
        go.transform.SetParent(parent ?? Root.transform, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Rotation.Euler(0f, yaw, 0f);
        return go.transform;
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>; solid ones get a box collider.</summary>
    public GameObject Box(Transform parent, string name, Vector3 center, Vector3 size, Material material, bool solid = true) =>
        Box(parent, name, center, size, Quaternion.Identity, material, solid);

    public GameObject Box(Transform parent, string name, Vector3 center, Vector3 size, Quaternion rotation, Material material, bool solid = true)
    {
        var go = Shape(PrimitiveType.Cube, parent, name, center, size, rotation, material);
        if (solid) go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>An upright cylinder standing on <paramref name="baseCenter"/>; solid ones get a capsule collider.</summary>
    public GameObject Post(Transform parent, string name, Vector3 baseCenter, float radius, float height, Material material, bool solid = true)
    {
        var go = Shape(PrimitiveType.Cylinder, parent, name, baseCenter + new Vector3(0f, height / 2f, 0f),
            new Vector3(radius * 2f, height / 2f, radius * 2f), Quaternion.Identity, material);
        if (solid)
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 0.5f;
            c.height = 2f;
        }
        return go;
    }

    /// <summary>A lying log: a cylinder along the local X axis.</summary>
    public GameObject LogPiece(Transform parent, string name, Vector3 center, float radius, float length, float yaw, Material material)
    {
        var go = Shape(PrimitiveType.Cylinder, parent, name, center, new Vector3(radius * 2f, length / 2f, radius * 2f),
            Rotation.Euler(0f, yaw, 90f), material);
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = 0.5f;
        c.height = 2f;
        return go;
    }

    /// <summary>Anything without a collider: cones of trees, signs, decoration.</summary>
    public GameObject Shape(PrimitiveType type, Transform parent, string name, Vector3 center, Vector3 scale, Quaternion rotation, Material material)
    {
        var go = Primitive.Create(type, name);
        go.layer = GeometryLayer;
        go.transform.SetParent(parent, false);
        Place(go.transform, center, rotation, scale);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        go.tag = Palette.SurfaceTag(material);
        return go;
    }

    /// <summary>A solid invisible box: boundaries and simplified collision of detailed pieces.</summary>
    public GameObject Blocker(Transform parent, string name, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var go = new GameObject(name) { layer = GeometryLayer };
        go.transform.SetParent(parent, false);
        Place(go.transform, center, Rotation.Euler(0f, yaw, 0f), Vector3.One);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A post-and-rail fence from <paramref name="a"/> to <paramref name="b"/> (ground points), one collider for its length.</summary>
    public Transform Fence(string name, Vector3 a, Vector3 b, float height = 1.4f, Material? material = null, Transform? parent = null)
    {
        material ??= Palette.DarkPlanks;
        var along = b - a;
        float length = along.Length();
        float yaw = MathF.Atan2(along.X, along.Z) * Mathf.Rad2Deg;
        var g = Group(name, a, yaw, parent);
        int posts = Math.Max(1, (int)MathF.Round(length / FencePostSpacing));
        for (int i = 0; i <= posts; i++)
            Box(g, "Post", new Vector3(0f, height / 2f, length * i / posts), new Vector3(0.15f, height, 0.15f), material, solid: false);
        Box(g, "RailLow", new Vector3(0f, height * 0.4f, length / 2f), new Vector3(0.06f, 0.14f, length), material, solid: false);
        Box(g, "RailHigh", new Vector3(0f, height * 0.85f, length / 2f), new Vector3(0.06f, 0.14f, length), material, solid: false);
        Blocker(g, "FenceCollider", new Vector3(0f, height / 2f + 0.3f, length / 2f), new Vector3(0.3f, height + 0.6f, length));
        return g;
    }

    /// <summary>A fence along a closed or open chain of ground points.</summary>
    public void FenceChain(string name, params Vector3[] points)
    {
        for (int i = 0; i + 1 < points.Length; i++) Fence($"{name}{i}", points[i], points[i + 1]);
    }

    /// <summary>A pine: trunk with a collider and three stacked cones of needles.</summary>
    public void Pine(Vector3 at, float height, Transform? parent = null)
    {
        var g = Group("Pine", at, at.X * 37f % 360f, parent);
        Post(g, "Trunk", Vector3.Zero, 0.18f + height * 0.012f, height * 0.45f, Palette.Bark);
        for (int i = 0; i < 3; i++)
        {
            float w = height * (0.42f - i * 0.1f);
            Shape(PrimitiveType.Cone, g, "Needles", new Vector3(0f, height * (0.38f + i * 0.2f), 0f), new Vector3(w, height * 0.38f, w),
                Quaternion.Identity, Palette.PineNeedles);
        }
    }

    /// <summary>A bare dead tree: a trunk and a few crooked branches.</summary>
    public void DeadTree(Vector3 at, float height, Transform? parent = null)
    {
        var g = Group("DeadTree", at, at.Z * 53f % 360f, parent);
        Post(g, "Trunk", Vector3.Zero, 0.22f, height, Palette.Bark);
        for (int i = 0; i < 4; i++)
        {
            float y = height * (0.5f + i * 0.12f);
            var rot = Rotation.Euler(0f, i * 97f, 50f + i * 8f);
            Shape(PrimitiveType.Cylinder, g, "Branch", new Vector3(0f, y, 0f) + Vector3.Transform(new Vector3(0f, height * 0.15f, 0f), rot),
                new Vector3(0.12f, height * 0.15f, 0.12f), rot, Palette.Bark);
        }
    }

    /// <summary>A leafy tree: trunk and a dark, lumpy crown.</summary>
    public void Oak(Vector3 at, float height, Transform? parent = null)
    {
        var g = Group("Oak", at, at.X * 11f % 360f, parent);
        Post(g, "Trunk", Vector3.Zero, 0.3f, height * 0.55f, Palette.Bark);
        Shape(PrimitiveType.Sphere, g, "Crown", new Vector3(0f, height * 0.7f, 0f), new Vector3(height * 0.6f, height * 0.45f, height * 0.6f), Quaternion.Identity, Palette.DeadLeaves);
        Shape(PrimitiveType.Sphere, g, "Crown", new Vector3(height * 0.2f, height * 0.82f, 0.4f), new Vector3(height * 0.4f, height * 0.3f, height * 0.4f), Quaternion.Identity, Palette.DeadLeaves);
    }

    /// <summary>A lamp post with a warm point light, or with a spot shining down when <paramref name="spot"/>.</summary>
    public Light LampPost(string name, Vector3 at, float height = 4.2f, float range = 14f, float intensity = 1.6f, bool spot = false, Transform? parent = null)
    {
        var g = Group(name, at, 0f, parent);
        Post(g, "Pole", Vector3.Zero, 0.08f, height, Palette.Metal);
        Box(g, "Arm", new Vector3(0f, height, 0.35f), new Vector3(0.08f, 0.08f, 0.8f), Palette.Metal, solid: false);
        Box(g, "Lamp", new Vector3(0f, height - 0.12f, 0.7f), new Vector3(0.3f, 0.2f, 0.3f), Palette.LampGlow, solid: false);
        return AddLight(g, new Vector3(0f, height - 0.4f, 0.7f), range, intensity, spot);
    }

    /// <summary>A bare bulb under an awning or inside a room.</summary>
    public Light Bulb(Transform parent, Vector3 at, float range = 9f, float intensity = 1.3f, bool spot = false)
    {
        Box(parent, "Bulb", at, new Vector3(0.18f, 0.18f, 0.18f), Palette.LampGlow, solid: false);
        return AddLight(parent, at - new Vector3(0f, 0.2f, 0f), range, intensity, spot);
    }

    private static Light AddLight(Transform parent, Vector3 at, float range, float intensity, bool spot)
    {
        var go = new GameObject(spot ? "SpotLight" : "PointLight");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var light = go.AddComponent<Light>();
        light.color = new Color(1f, 0.72f, 0.42f);
        light.range = range;
        light.intensity = intensity;
        if (spot)
        {
            go.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
            light.type = LightType.Spot;
            light.spotAngle = 80f;
        }
        else light.type = LightType.Point;
        go.AddComponent<LampFlicker>();
        return light;
    }

    internal static void Place(Transform t, Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        t.localPosition = localPosition;
        t.localRotation = localRotation;
        t.localScale = localScale;
    }

    /// <summary>Merges the drawing of the static pieces; colliders and lights stay as they are.</summary>
    public void Finish() => StaticBatcher.Combine(Root);
}
