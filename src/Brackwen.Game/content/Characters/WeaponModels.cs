/*
 * Assembles a weapon's model from primitives and wires up its FPSWeapon script. Build creates a
 * scaled root, lets Gun, Fists or Tool add the pieces for the weapon's shape, and gets back a
 * distance along +Z to the front of the model. For guns that distance places the muzzle flash and
 * the default fire point. Build also writes the sight into the WeaponSet it is given, so the
 * caller's set changes as a side effect.
 */
namespace Brackwen.Game;

/// <summary>
/// Weapon models made of primitives, pointing along local +Z: guns with a muzzle point, a hidden
/// flash and a sight point; melee tools with a handle and a head.
/// </summary>
internal static class WeaponModels
{
    /// <summary>
    /// The materials here are shared by all models; only the fists take theirs from the caller,
    /// through skin.
    /// </summary>
    private static readonly Material Gunmetal = new(Shader.Standard) { name = "Gunmetal", color = new Color(0.12f, 0.12f, 0.13f) };
    private static readonly Material Wood = new(Shader.Standard) { name = "Stock", color = new Color(0.3f, 0.18f, 0.1f) };
    private static readonly Material Blade = new(Shader.Standard) { name = "Blade", color = new Color(0.55f, 0.56f, 0.58f) };
    private static readonly Material Blood = new(Shader.Standard) { name = "Bloodied", color = new Color(0.35f, 0.03f, 0.03f) };
    private static readonly Material Paint = new(Shader.Standard) { name = "SawPaint", color = new Color(0.65f, 0.35f, 0.05f) };
    private static readonly Material Flash = new(Shader.Unlit) { name = "MuzzleFlash", color = new Color(1f, 0.8f, 0.35f) };

    /// <summary>
    /// Builds the model of <paramref name="weapon"/> under <paramref name="parent"/> and returns its
    /// weapon script. Its rays start at <paramref name="shotOrigin"/> when given, else at its muzzle
    /// (the tip of a melee tool).
    /// </summary>
    public static FPSWeapon Build(WeaponDef weapon, Transform parent, Vector3 localPosition, float scale, WeaponSet set, Material skin, Transform? shotOrigin = null)
    {
        var root = new GameObject(weapon.Name);
        root.transform.SetParent(parent, false);
        root.transform.localPosition = localPosition;
        // Scaling the root scales the pieces and marker points together, so all numbers below are
        // unscaled: at scale 0.5 a muzzle at 0.95 ends up 0.475 from the root.
        root.transform.localScale = new Vector3(scale, scale, scale);
        var script = root.AddComponent<FPSWeapon>();
        // The script's range is a whole number, so a reach of 2.4 becomes 2. MathF.Round takes
        // halves to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        script.knifeRange = (int)MathF.Round(weapon.Reach);
        script.highestBulletSpread = weapon.Spread;

        // The rifle gives 0.2 + 0.75 = 0.95 and the pistol 0.42. A shape without an arm here goes
        // to Tool, whose own default is the axe, so a new gun shape needs its own arm.
        float muzzle = weapon.Shape switch
        {
            WeaponShape.Rifle => Gun(root.transform, 0.75f, 0.05f, Wood, stock: true),
            WeaponShape.Shotgun => Gun(root.transform, 0.8f, 0.07f, Wood, stock: true),
            WeaponShape.Sniper => Gun(root.transform, 1.05f, 0.045f, Wood, stock: true, scope: true),
            WeaponShape.Pistol => Gun(root.transform, 0.22f, 0.04f, Gunmetal, stock: false),
            WeaponShape.Hands => Fists(root.transform, skin),
            _ => Tool(root.transform, weapon.Shape),
        };
        // Decided by the fire type, not the shape, so the two must agree in the definition: a gun
        // shape with FireType.Knife would get no flash.
        bool gun = weapon.FireType is not (FireType.Knife or FireType.Hands);
        if (gun)
        {
            var flash = Piece(root.transform, PrimitiveType.Cube, "MuzzleFlash", new Vector3(0f, 0.03f, muzzle + 0.05f), new Vector3(0.12f, 0.12f, 0.12f), Flash);
            // Hidden from the start; the script receives the reference so that it can be shown
            // later.
            flash.SetActive(false);
            script.muzzleFlash = flash;
        }
        // A given shotOrigin wins and no FirePoint object is made. Otherwise guns fire from the
        // muzzle, while tools and fists use a fixed 0.3 whatever length they returned.
        script.FirePoint = shotOrigin ?? Part(root.transform, "FirePoint", new Vector3(0f, 0.03f, gun ? muzzle : 0.3f));
        // For other aim types aimObject is left as the caller set it. The sight at 0.09 clears the
        // receiver, whose top is at 0.08.
        if (weapon.Aim == AimType.CameraAndIronsights) set.aimObject = Part(root.transform, "Sight", new Vector3(0f, 0.09f, 0.1f));
        return script;
    }

    /// <summary>
    /// The receiver's front face is at 0.05 + 0.15 = 0.2, where the barrel begins; that is why the
    /// muzzle is returned as 0.2 plus the barrel length.
    /// </summary>
    private static float Gun(Transform t, float barrel, float bore, Material stockMaterial, bool stock, bool scope = false)
    {
        Piece(t, PrimitiveType.Cube, "Receiver", new Vector3(0f, 0.03f, 0.05f), new Vector3(0.07f, 0.1f, 0.3f), Gunmetal);
        // A cylinder primitive is two units tall along Y, so half the length is its scale and the
        // 90 degree turn lays it along Z. The rifle's is centred at 0.575 and spans 0.2 to 0.95.
        Piece(t, PrimitiveType.Cylinder, "Barrel", new Vector3(0f, 0.05f, 0.2f + barrel / 2f), new Vector3(bore, barrel / 2f, bore), Gunmetal, Rotation.Euler(90f, 0f, 0f));
        Piece(t, PrimitiveType.Cube, "Grip", new Vector3(0f, -0.07f, -0.02f), new Vector3(0.05f, 0.14f, 0.06f), stockMaterial, Rotation.Euler(15f, 0f, 0f));
        // Runs from -0.4 to -0.1, where it meets the back of the receiver.
        if (stock) Piece(t, PrimitiveType.Cube, "Stock", new Vector3(0f, 0f, -0.25f), new Vector3(0.06f, 0.12f, 0.3f), stockMaterial);
        if (scope) Piece(t, PrimitiveType.Cylinder, "Scope", new Vector3(0f, 0.12f, 0.08f), new Vector3(0.06f, 0.14f, 0.06f), Gunmetal, Rotation.Euler(90f, 0f, 0f));
        return 0.2f + barrel;
    }

    private static float Fists(Transform t, Material skin)
    {
        Piece(t, PrimitiveType.Cube, "LeftFist", new Vector3(-0.14f, 0f, 0.05f), new Vector3(0.09f, 0.09f, 0.11f), skin);
        Piece(t, PrimitiveType.Cube, "RightFist", new Vector3(0.14f, 0f, 0.05f), new Vector3(0.09f, 0.09f, 0.11f), skin);
        // Feeds only the muzzle value, which Build reads for guns alone.
        return 0.1f;
    }

    /// <summary>A handle along +Z with the tool's head at its end.</summary>
    private static float Tool(Transform t, WeaponShape shape)
    {
        // Shapes not named here, such as the axe, hook, sledge, pitchfork and scythe, get the long
        // 0.6 handle.
        float handle = shape switch { WeaponShape.Knife => 0.12f, WeaponShape.Machete or WeaponShape.Cleaver or WeaponShape.Sickle => 0.16f, WeaponShape.Chainsaw => 0.2f, _ => 0.6f };
        // Spans 0 to the handle's length, so the root's origin is the near end of the handle.
        Piece(t, PrimitiveType.Cylinder, "Handle", new Vector3(0f, 0f, handle / 2f), new Vector3(0.035f, handle / 2f, 0.035f), Wood, Rotation.Euler(90f, 0f, 0f));
        float end = handle;
        switch (shape)
        {
            case WeaponShape.Knife:
                Piece(t, PrimitiveType.Cube, "Blade", new Vector3(0f, 0f, end + 0.1f), new Vector3(0.01f, 0.035f, 0.2f), Blade);
                return end + 0.2f;
            case WeaponShape.Machete:
                Piece(t, PrimitiveType.Cube, "Blade", new Vector3(0f, 0.01f, end + 0.25f), new Vector3(0.01f, 0.06f, 0.5f), Blade);
                // Slightly thicker and taller than the blade (0.012 against 0.01), so the stain
                // shows on the surface instead of being buried in it.
                Piece(t, PrimitiveType.Cube, "Stain", new Vector3(0f, 0.01f, end + 0.42f), new Vector3(0.012f, 0.062f, 0.12f), Blood);
                return end + 0.5f;
            case WeaponShape.Cleaver:
                Piece(t, PrimitiveType.Cube, "Blade", new Vector3(0f, 0.05f, end + 0.14f), new Vector3(0.012f, 0.16f, 0.28f), Blade);
                return end + 0.28f;
            case WeaponShape.Sickle:
                // Five short segments approximate the curve: their heights go 0, 0.052, 0.079,
                // 0.069 and 0.027 while each turns 30 degrees further, up to 120.
                for (int i = 0; i < 5; i++)
                    Piece(t, PrimitiveType.Cube, "Blade", new Vector3(0f, 0.08f * MathF.Sin(i * 0.7f), end + 0.08f * i), new Vector3(0.01f, 0.03f, 0.1f), Blade, Rotation.Euler(-i * 30f, 0f, 0f));
                return end + 0.35f;
            case WeaponShape.Chainsaw:
                Piece(t, PrimitiveType.Cube, "Motor", new Vector3(0f, 0.02f, end + 0.1f), new Vector3(0.16f, 0.18f, 0.3f), Paint);
                Piece(t, PrimitiveType.Cube, "Bar", new Vector3(0f, 0.02f, end + 0.55f), new Vector3(0.03f, 0.09f, 0.65f), Blade);
                // Thicker and taller than the bar so that it shows around it, but shorter, which
                // leaves the bar's tip bare.
                Piece(t, PrimitiveType.Cube, "Chain", new Vector3(0f, 0.02f, end + 0.55f), new Vector3(0.035f, 0.1f, 0.6f), Blood);
                return end + 0.9f;
            case WeaponShape.Hook:
                Piece(t, PrimitiveType.Cube, "Shank", new Vector3(0f, 0f, end + 0.12f), new Vector3(0.025f, 0.025f, 0.25f), Gunmetal);
                Piece(t, PrimitiveType.Cube, "Bend", new Vector3(0f, 0.08f, end + 0.26f), new Vector3(0.025f, 0.18f, 0.025f), Gunmetal);
                // Reaches back from the bend towards the handle, which closes the hook.
                Piece(t, PrimitiveType.Cube, "Point", new Vector3(0f, 0.16f, end + 0.2f), new Vector3(0.025f, 0.025f, 0.12f), Blood);
                return end + 0.3f;
            case WeaponShape.Sledge:
                // The head is modelled long in Z and turned across the handle, so it adds only its
                // 0.12 width to the length.
                Piece(t, PrimitiveType.Cube, "Head", new Vector3(0f, 0f, end + 0.06f), new Vector3(0.12f, 0.12f, 0.26f), Gunmetal, Rotation.Euler(0f, 90f, 0f));
                return end + 0.12f;
            case WeaponShape.Pitchfork:
                Piece(t, PrimitiveType.Cube, "Bridge", new Vector3(0f, 0f, end), new Vector3(0.24f, 0.03f, 0.03f), Gunmetal);
                // The outer tines stay inside the bridge, which is 0.12 wide to each side.
                foreach (float x in new[] { -0.11f, 0f, 0.11f })
                    Piece(t, PrimitiveType.Cube, "Tine", new Vector3(x, 0f, end + 0.15f), new Vector3(0.018f, 0.018f, 0.3f), Gunmetal);
                return end + 0.3f;
            case WeaponShape.Scythe:
                // Centred 0.3 to the side so that the blade starts at the handle and extends one
                // way only.
                Piece(t, PrimitiveType.Cube, "Blade", new Vector3(0.3f, 0.02f, end), new Vector3(0.6f, 0.012f, 0.07f), Blade, Rotation.Euler(0f, -12f, 0f));
                return end + 0.1f;
            default: // axe
                Piece(t, PrimitiveType.Cube, "Head", new Vector3(0.06f, 0f, end - 0.04f), new Vector3(0.2f, 0.025f, 0.14f), Blade);
                // A little thicker than the head, so the bloodied edge is not hidden inside it.
                Piece(t, PrimitiveType.Cube, "Edge", new Vector3(0.16f, 0f, end - 0.04f), new Vector3(0.03f, 0.027f, 0.16f), Blood);
                return end;
        }
    }

    private static GameObject Piece(Transform parent, PrimitiveType type, string name, Vector3 at, Vector3 scale, Material m, Quaternion? rotation = null) =>
        BodyBuilder.Piece(parent, type, name, at, scale, m, rotation);

    /// <summary>
    /// Makes an empty marker without a mesh; as a child of the weapon it follows its movement and
    /// scale.
    /// </summary>
    private static Transform Part(Transform parent, string name, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        return t;
    }
}
