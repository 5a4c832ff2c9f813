namespace Brackwen.Game;

/// <summary>The parts of a built body that the character template wires up.</summary>
internal sealed record Body(
    GameObject Root, Transform Spine2, Transform Head, Transform WeaponHold,
    Collider[] HeadZones, Collider[] TorsoZones, Collider[] LimbZones, Material Skin);

/// <summary>
/// A jointed body of primitives under a "Body" object: a bone tree (Hips, Spine, Spine2, Neck,
/// Head, shoulders, upper and lower arms, hands, thighs, shins, feet) whose pieces carry the hit
/// zones, with a weapon hold in the right hand and headwear on the head. The upper-body clips
/// apply from Spine2 down its branch, so the arms and head follow them and the legs do not.
/// </summary>
internal static class BodyBuilder
{
    public static Body Build(Transform player, CharacterDef character)
    {
        var look = character.Look;
        float h = look.Height, w = look.Breadth;
        var skin = Mat(character.Id + "Skin", look.Skin);
        var shirt = Mat(character.Id + "Shirt", look.Shirt);
        var trousers = Mat(character.Id + "Trousers", look.Trousers);
        var boots = Mat(character.Id + "Boots", look.Boots);
        var head = new List<Collider>();
        var torso = new List<Collider>();
        var limbs = new List<Collider>();

        var body = new GameObject("Body");
        body.transform.SetParent(player, false);
        var hips = Bone(body.transform, "Hips", new Vector3(0f, 0.95f * h, 0f));
        torso.Add(Zone(hips, "Pelvis", new Vector3(0f, 0f, 0f), new Vector3(0.34f * w, 0.18f * h, 0.22f * w), trousers));
        var spine = Bone(hips, "Spine", new Vector3(0f, 0.1f * h, 0f));
        torso.Add(Zone(spine, "Belly", new Vector3(0f, 0.12f * h, 0f), new Vector3(0.36f * w, 0.24f * h, 0.22f * w), shirt));
        var spine2 = Bone(spine, "Spine2", new Vector3(0f, 0.25f * h, 0f));
        torso.Add(Zone(spine2, "Chest", new Vector3(0f, 0.14f * h, 0f), new Vector3(0.44f * w, 0.28f * h, 0.26f * w), shirt));
        var neck = Bone(spine2, "Neck", new Vector3(0f, 0.3f * h, 0f));
        Piece(neck, PrimitiveType.Cylinder, "NeckPiece", new Vector3(0f, 0.04f * h, 0f), new Vector3(0.11f, 0.05f * h, 0.11f), skin);
        var headBone = Bone(neck, "Head", new Vector3(0f, 0.14f * h, 0f));
        float hs = look.HeadSize;
        var skull = Piece(headBone, PrimitiveType.Sphere, "Skull", Vector3.Zero, new Vector3(hs * 0.9f, hs, hs * 0.95f), skin);
        head.Add(AddBox(skull));
        Headgear.Build(headBone, character);

        Transform? weaponHold = null;
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            var shoulder = Bone(spine2, s + "Shoulder", new Vector3(side * (0.22f * w + 0.04f), 0.25f * h, 0f));
            // Both arms reach forward to hold the weapon; the right hand carries it.
            var upper = Bone(shoulder, s + "UpperArm", Vector3.Zero, Rotation.Euler(-65f, side * -12f, 0f));
            limbs.Add(Zone(upper, s + "UpperArmPiece", new Vector3(0f, -0.14f * h, 0f), new Vector3(0.11f * w, 0.28f * h, 0.11f * w), shirt));
            var fore = Bone(upper, s + "Forearm", new Vector3(0f, -0.28f * h, 0f), Rotation.Euler(-25f, 0f, 0f));
            limbs.Add(Zone(fore, s + "ForearmPiece", new Vector3(0f, -0.12f * h, 0f), new Vector3(0.09f * w, 0.25f * h, 0.09f * w), shirt));
            var hand = Bone(fore, s + "Hand", new Vector3(0f, -0.26f * h, 0f));
            Piece(hand, PrimitiveType.Cube, s + "HandPiece", new Vector3(0f, -0.04f, 0f), new Vector3(0.08f, 0.1f, 0.05f), skin);
            if (side > 0) weaponHold = Bone(hand, "WeaponHold", new Vector3(0f, -0.05f, 0f), Rotation.Euler(90f, 0f, 0f));

            var thigh = Bone(hips, s + "Thigh", new Vector3(side * 0.1f * w, -0.05f * h, 0f));
            limbs.Add(Zone(thigh, s + "ThighPiece", new Vector3(0f, -0.21f * h, 0f), new Vector3(0.15f * w, 0.42f * h, 0.16f * w), trousers));
            var shin = Bone(thigh, s + "Shin", new Vector3(0f, -0.42f * h, 0f));
            limbs.Add(Zone(shin, s + "ShinPiece", new Vector3(0f, -0.2f * h, 0f), new Vector3(0.12f * w, 0.4f * h, 0.13f * w), trousers));
            var foot = Bone(shin, s + "Foot", new Vector3(0f, -0.42f * h, 0f));
            Piece(foot, PrimitiveType.Cube, s + "Boot", new Vector3(0f, 0.02f, 0.05f), new Vector3(0.13f * w, 0.1f, 0.28f), boots);
        }
        return new Body(body, spine2, headBone, weaponHold!, head.ToArray(), torso.ToArray(), limbs.ToArray(), skin);
    }

    /// <summary>The height of the eyes above the feet for a body of this look.</summary>
    public static float EyeHeight(Look look) => (0.95f + 0.1f + 0.25f + 0.3f + 0.14f) * look.Height;

    internal static Material Mat(string name, Color c) => new(Shader.Standard) { name = name, color = c };

    private static Transform Bone(Transform parent, string name, Vector3 at, Quaternion? rotation = null)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        t.localRotation = rotation ?? Quaternion.Identity;
        return t;
    }

    /// <summary>A piece of the body that is also a hit zone.</summary>
    private static Collider Zone(Transform bone, string name, Vector3 at, Vector3 size, Material m) =>
        AddBox(Piece(bone, PrimitiveType.Cube, name, at, size, m));

    private static BoxCollider AddBox(GameObject piece) => piece.AddComponent<BoxCollider>();

    internal static GameObject Piece(Transform parent, PrimitiveType type, string name, Vector3 at, Vector3 scale, Material m, Quaternion? rotation = null)
    {
        var go = Primitive.Create(type, name);
        go.transform.SetParent(parent, false);
        LevelBuilder.Place(go.transform, at, rotation ?? Quaternion.Identity, scale);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = m;
        return go;
    }
}
