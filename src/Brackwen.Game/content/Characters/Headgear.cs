/*
 * Builds the headwear of one character from primitive shapes. Build hangs a single root object on
 * the head, gives it the Hat or Mask script according to the character's side, then picks the
 * pieces by the Headwear value of its look. The pieces go through P to BodyBuilder.Piece as
 * children of that root, so the whole item shows, hides and moves as one. Offsets and most sizes
 * are multiples of the head size, with +Z as the front of the face.
 */
namespace Brackwen.Game;

/// <summary>
/// The hat of a survivor or the mask of a killer, on the head bone. It shows or hides itself by
/// its owner's choice; a mask covers the face, a hat sits on the crown.
/// </summary>
internal static class Headgear
{
    /// <summary>
    /// Also serves for the skull's teeth and the gas mask's filter, so a new colour here changes
    /// those parts too.
    /// </summary>
    private static readonly Material EyeHoles = new(Shader.Standard) { name = "EyeHoles", color = new Color(0.01f, 0.01f, 0.01f) };
    /// <summary>
    /// Unlit, so the nurse's cross, the welding visor and the gas mask lenses keep their red in a
    /// dark scene.
    /// </summary>
    private static readonly Material Glint = new(Shader.Unlit) { name = "Glint", color = new Color(0.7f, 0.1f, 0.05f) };

    public static void Build(Transform head, CharacterDef character)
    {
        var look = character.Look;
        var go = new GameObject(character.IsSurvivor ? "Hat" : "Mask");
        // Passing false keeps the local pose at zero, so every offset below is measured from the
        // head's own origin.
        go.transform.SetParent(head, false);
        // The side alone chooses the script, not the shape: a survivor given a mask shape would
        // still get a Hat.
        if (character.IsSurvivor) go.AddComponent<Hat>();
        else go.AddComponent<Mask>();
        var t = go.transform;
        // The character's id is part of the name, so two characters with the same headwear but
        // different colours do not share a material name.
        var m = BodyBuilder.Mat(character.Id + "Headwear", look.HeadwearColour);
        // With a head size of 0.26 the cap's crown sits 0.057 up and is 0.247 wide. Thin parts use
        // fixed thicknesses such as 0.02 and do not grow with the head.
        float s = look.HeadSize;
        switch (look.Headwear)
        {
            case Headwear.Cap:
                P(t, PrimitiveType.Sphere, "Crown", new Vector3(0f, s * 0.22f, 0f), new Vector3(s * 0.95f, s * 0.5f, s), m);
                P(t, PrimitiveType.Cube, "Peak", new Vector3(0f, s * 0.2f, s * 0.55f), new Vector3(s * 0.8f, 0.02f, s * 0.45f), m);
                break;
            case Headwear.Beanie:
                P(t, PrimitiveType.Sphere, "Crown", new Vector3(0f, s * 0.25f, 0f), new Vector3(s * 0.97f, s * 0.65f, s), m);
                P(t, PrimitiveType.Sphere, "Bobble", new Vector3(0f, s * 0.6f, 0f), new Vector3(0.07f, 0.07f, 0.07f), m);
                break;
            case Headwear.RangerHat:
                P(t, PrimitiveType.Cylinder, "Brim", new Vector3(0f, s * 0.3f, 0f), new Vector3(s * 1.7f, 0.01f, s * 1.7f), m);
                // The crown's scale is half its height, so it starts at 0.27 of the head size,
                // just under the brim at 0.3, and no gap shows.
                P(t, PrimitiveType.Cylinder, "Crown", new Vector3(0f, s * 0.45f, 0f), new Vector3(s * 0.9f, s * 0.18f, s * 0.9f), m);
                break;
            case Headwear.NurseCap:
                P(t, PrimitiveType.Cube, "Cap", new Vector3(0f, s * 0.48f, -s * 0.05f), new Vector3(s * 0.7f, s * 0.18f, s * 0.4f), m);
                // The cap's front face lies at 0.15 of the head size, so 0.16 lets the thin cross
                // stand out from it.
                P(t, PrimitiveType.Cube, "Cross", new Vector3(0f, s * 0.48f, s * 0.16f), new Vector3(s * 0.2f, s * 0.06f, 0.01f), Glint);
                break;
            // These four share one face and differ only by the extra piece below. The eyes at 0.54
            // sit just proud of the curved face, which is about 0.51 deep at that point.
            case Headwear.HockeyMask or Headwear.SkullMask or Headwear.WeldingMask or Headwear.PigMask:
                P(t, PrimitiveType.Sphere, "Face", new Vector3(0f, 0f, s * 0.2f), new Vector3(s * 0.85f, s * 1.02f, s * 0.7f), m);
                P(t, PrimitiveType.Cube, "EyeLeft", new Vector3(-s * 0.17f, s * 0.1f, s * 0.54f), new Vector3(s * 0.16f, s * 0.09f, 0.02f), EyeHoles);
                P(t, PrimitiveType.Cube, "EyeRight", new Vector3(s * 0.17f, s * 0.1f, s * 0.54f), new Vector3(s * 0.16f, s * 0.09f, 0.02f), EyeHoles);
                if (look.Headwear == Headwear.PigMask)
                    P(t, PrimitiveType.Cylinder, "Snout", new Vector3(0f, -s * 0.08f, s * 0.58f), new Vector3(s * 0.3f, s * 0.06f, s * 0.22f), m, Rotation.Euler(90f, 0f, 0f));
                // The visor lies in front of the eyes and is wider than both together (0.55
                // against 0.5), so it hides them from the front.
                if (look.Headwear == Headwear.WeldingMask)
                    P(t, PrimitiveType.Cube, "Visor", new Vector3(0f, s * 0.1f, s * 0.56f), new Vector3(s * 0.55f, s * 0.14f, 0.02f), Glint);
                if (look.Headwear == Headwear.SkullMask)
                    P(t, PrimitiveType.Cube, "Teeth", new Vector3(0f, -s * 0.25f, s * 0.5f), new Vector3(s * 0.35f, s * 0.08f, 0.02f), EyeHoles);
                break;
            case Headwear.GasMask:
                P(t, PrimitiveType.Sphere, "Face", new Vector3(0f, 0f, s * 0.2f), new Vector3(s * 0.85f, s * 0.95f, s * 0.7f), m);
                // At 70 degrees the filter hangs 20 degrees off the forward axis, while the lenses
                // at 90 face straight ahead.
                P(t, PrimitiveType.Cylinder, "Filter", new Vector3(0f, -s * 0.22f, s * 0.6f), new Vector3(s * 0.3f, s * 0.12f, s * 0.3f), EyeHoles, Rotation.Euler(70f, 0f, 0f));
                P(t, PrimitiveType.Cylinder, "LensLeft", new Vector3(-s * 0.18f, s * 0.1f, s * 0.52f), new Vector3(s * 0.22f, 0.01f, s * 0.22f), Glint, Rotation.Euler(90f, 0f, 0f));
                P(t, PrimitiveType.Cylinder, "LensRight", new Vector3(s * 0.18f, s * 0.1f, s * 0.52f), new Vector3(s * 0.22f, 0.01f, s * 0.22f), Glint, Rotation.Euler(90f, 0f, 0f));
                break;
            case Headwear.Bandana:
                P(t, PrimitiveType.Cube, "Cloth", new Vector3(0f, -s * 0.2f, s * 0.2f), new Vector3(s * 0.95f, s * 0.45f, s * 0.7f), m);
                break;
            // LeatherMask has no case of its own and lands here too, as would a new Headwear value
            // added without one.
            default: // sack hood and oilskin hood cover the whole head
                P(t, PrimitiveType.Sphere, "Hood", new Vector3(0f, s * 0.05f, 0f), new Vector3(s * 1.08f, s * 1.15f, s * 1.08f), m);
                P(t, PrimitiveType.Cube, "EyeLeft", new Vector3(-s * 0.16f, s * 0.1f, s * 0.53f), new Vector3(s * 0.12f, s * 0.12f, 0.02f), EyeHoles);
                P(t, PrimitiveType.Cube, "EyeRight", new Vector3(s * 0.16f, s * 0.1f, s * 0.53f), new Vector3(s * 0.12f, s * 0.12f, 0.02f), EyeHoles);
                break;
        }
    }

    private static void P(Transform parent, PrimitiveType type, string name, Vector3 at, Vector3 scale, Material m, Quaternion? rotation = null) =>
        BodyBuilder.Piece(parent, type, name, at, scale, m, rotation);
}
