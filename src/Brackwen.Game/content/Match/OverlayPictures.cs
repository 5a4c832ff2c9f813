/*
 * Paints round button pictures from small shape functions, each of which answers for one point
 * whether it is inked and in what colour. Paint calls such a function for the pixels inside the
 * circle and blends the answer over a dark disc with a red rim. The Lazy fields hold the results
 * and the properties hand them out, so a picture costs nothing until it is first read and is
 * shared by its users afterwards. Muted versions reuse the ink of the audible ones and pass it
 * through Crossed.
 */
namespace Brackwen.Game;

/// <summary>
/// The pictures of the match overlay's buttons, painted in code on a dark round backing: the
/// killer's two powers, the spectator's arrows, the settings cog, the chat and scoreboard buttons,
/// the two mute toggles and the microphone. Each is made once per process, on first use.
/// </summary>
internal static class OverlayPictures
{
    private static readonly Color Backing = new(0.05f, 0.03f, 0.035f, 0.82f);
    private static readonly Color Rim = new(0.62f, 0.05f, 0.05f, 1f);
    private static readonly Color Ink = new(0.92f, 0.9f, 0.86f, 1f);
    private static readonly Color Red = new(0.9f, 0.1f, 0.07f, 1f);

    /// <summary>
    /// Later reads return this same texture, so changing or destroying it in one place would affect
    /// every user of it.
    /// </summary>
    private static readonly Lazy<Texture2D> hide = new(() => Paint("hide power", 96, HideInk));
    private static readonly Lazy<Texture2D> see = new(() => Paint("see power", 96, SeeInk));
    /// <summary>
    /// Negating x mirrors the right-pointing arrow: the point at x = -0.5 takes the ink found at
    /// 0.5.
    /// </summary>
    private static readonly Lazy<Texture2D> left = new(() => Paint("previous body", 96, (x, y) => Arrow(-x, y)));
    private static readonly Lazy<Texture2D> right = new(() => Paint("next body", 96, Arrow));
    private static readonly Lazy<Texture2D> settings = new(() => Paint("settings", 48, Cog));
    private static readonly Lazy<Texture2D> chat = new(() => Paint("chat", 48, Bubble));
    private static readonly Lazy<Texture2D> scoreboard = new(() => Paint("scoreboard", 48, Lines));
    private static readonly Lazy<Texture2D> chatOn = new(() => Paint("chat audible", 64, Bubble));
    /// <summary>
    /// Crossed receives the finished ink of the point, and its stroke wins even where that ink is
    /// null, so the line also runs over the bare backing.
    /// </summary>
    private static readonly Lazy<Texture2D> chatOff = new(() => Paint("chat muted", 64, (x, y) => Crossed(x, y, Bubble(x, y))));
    private static readonly Lazy<Texture2D> voicesOn = new(() => Paint("voices audible", 64, Speaker));
    private static readonly Lazy<Texture2D> voicesOff = new(() => Paint("voices muted", 64, (x, y) => Crossed(x, y, Speaker(x, y))));
    private static readonly Lazy<Sprite> micOn = new(() => Sprite.Create(Paint("microphone on", 64, Microphone), "microphone on"));
    private static readonly Lazy<Sprite> micOff = new(() => Sprite.Create(Paint("microphone off", 64, (x, y) => Crossed(x, y, Microphone(x, y))), "microphone off"));

    public static Texture2D Hide => hide.Value;
    public static Texture2D SeeBehindWalls => see.Value;
    public static Texture2D Previous => left.Value;
    public static Texture2D Next => right.Value;
    public static Texture2D Settings => settings.Value;
    public static Texture2D Chat => chat.Value;
    public static Texture2D Scoreboard => scoreboard.Value;
    public static Texture2D ChatAudible => chatOn.Value;
    public static Texture2D ChatMuted => chatOff.Value;
    public static Texture2D VoicesAudible => voicesOn.Value;
    public static Texture2D VoicesMuted => voicesOff.Value;
    public static Sprite MicrophoneOn => micOn.Value;
    public static Sprite MicrophoneOff => micOff.Value;

    /// <summary>An ink colour (or none) for a point of the picture, both coordinates -1..1 with y up.</summary>
    private delegate Color? Inker(float x, float y);

    /// <summary>
    /// A null from the ink function leaves the backing or rim as it is; otherwise the ink's alpha
    /// says how strongly it covers them.
    /// </summary>
    private static Texture2D Paint(string name, int size, Inker ink)
    {
        var t = new Texture2D(size, size, name);
        // The middle pixel index, which maps the outermost pixels exactly to -1 and 1: for 96
        // pixels c is 47.5, so 0 gives -1 and 95 gives 1. The size must be at least 2, or this is
        // zero and the division below fails to give a number.
        float c = (size - 1) / 2f;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = (px - c) / c, y = (py - c) / c;
                float r = MathF.Sqrt(x * x + y * y);
                // Outside the circle the pixel is cleared explicitly; a corner, for example, has r
                // of about 1.41.
                if (r > 1f) { t.SetPixel(px, py, Color.clear); continue; }
                var under = r > 0.9f ? Rim : Backing;
                // Lerp blends alpha too, so the ink is made opaque first and its own alpha used
                // just as the weight. Ink of alpha 0.8 over the 0.82 backing ends at 0.82 * 0.2 +
                // 0.8 = 0.964.
                t.SetPixel(px, py, ink(x, y) is { } i ? Color.Lerp(under, i.WithAlpha(1f), i.a) : under);
            }
        // The pixels reach the texture in use only with this call, so it has to follow the loops.
        t.Apply();
        return t;
    }

    /// <summary>A figure whose body turns to scattered specks towards its head: someone dissolving.</summary>
    private static Color? HideInk(float x, float y)
    {
        bool head = Sq(x) + Sq(y - 0.42f) < Sq(0.17f);
        bool body = y > -0.7f && y < 0.22f && MathF.Abs(x) < 0.3f - 0.12f * (y + 0.7f);
        if (!head && !body) return null;
        // The higher, the more of it is gone.
        float keep = Math.Clamp(0.75f - y, 0f, 1f);
        // Hash gives one value per whole-number cell, so scaling by 23 makes specks about two
        // pixels wide at size 96 instead of single-pixel noise.
        float speck = Hash(x * 23f, y * 23f);
        return speck < keep ? Ink : null;
    }

    /// <summary>A red-eyed stare over the courses of a wall.</summary>
    private static Color? SeeInk(float x, float y)
    {
        // The lid is a parabola, 0.38 high in the middle and closing to zero at x = 0.72 on either
        // side.
        float lid = 0.38f * (1f - Sq(x / 0.72f));
        bool eye = MathF.Abs(x) < 0.72f && MathF.Abs(y) < lid;
        float iris = Sq(x) + Sq(y);
        if (eye) return iris < Sq(0.14f) ? new Color(0.05f, 0.02f, 0.02f, 1f) : iris < Sq(0.3f) ? Red : Ink;
        // IEEERemainder gives the signed distance to the nearest multiple, so both sides of a
        // joint count: y = 0.59 gives -0.01 and lies on the line at 0.6. Every other course is
        // shifted by 0.2, half a brick; comparing with 0 also works below the middle, where an odd
        // course leaves -1.
        bool mortar = MathF.Abs(MathF.IEEERemainder(y, 0.3f)) < 0.02f
            || MathF.Abs(MathF.IEEERemainder(x + (MathF.Floor(y / 0.3f) % 2 == 0 ? 0f : 0.2f), 0.4f)) < 0.02f;
        return mortar ? Rim.WithAlpha(0.8f) : null;
    }

    private static Color? Arrow(float x, float y)
    {
        // The half-height shrinks from 0.55 at the back of the head to 0.05 at its tip. The shaft
        // runs on to x = 0.1, past the start of the head, so no gap shows between them.
        bool head = x > 0.05f && x < 0.55f && MathF.Abs(y) < 0.55f - x + 0.05f;
        bool shaft = x > -0.55f && x <= 0.1f && MathF.Abs(y) < 0.14f;
        return head || shaft ? Ink : null;
    }

    private static Color? Cog(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        // The cosine of eight times the angle peaks eight times per turn, which gives eight teeth;
        // the threshold of 0.3 makes them a little narrower than the gaps.
        float tooth = MathF.Cos(a * 8f) > 0.3f ? 0.72f : 0.55f;
        return r < tooth && r > 0.22f ? Ink : null;
    }

    private static Color? Bubble(float x, float y)
    {
        bool body = Sq(x / 0.65f) + Sq((y - 0.1f) / 0.45f) < 1f;
        bool tail = y < -0.2f && y > -0.6f && x > -0.45f && x < -0.1f && x - 0.7f * (y + 0.6f) < -0.1f;
        if (!body && !tail) return null;
        bool dot = MathF.Abs(y - 0.1f) < 0.08f && (MathF.Abs(x) < 0.08f || MathF.Abs(x - 0.3f) < 0.08f || MathF.Abs(x + 0.3f) < 0.08f);
        // The dots are returned as opaque backing colour instead of null, which would leave the
        // see-through backing there.
        return dot ? Backing.WithAlpha(1f) : Ink;
    }

    private static Color? Lines(float x, float y)
    {
        for (int i = 0; i < 4; i++)
        {
            // Rows are centred at 0.42, 0.14, -0.14 and -0.42, each 0.14 high with equal gaps; the
            // top one is red like a heading.
            float row = 0.42f - i * 0.28f;
            if (MathF.Abs(y - row) < 0.07f && x > -0.5f && x < 0.5f) return i == 0 ? Red : Ink;
        }
        return null;
    }

    private static Color? Speaker(float x, float y)
    {
        bool box = x > -0.55f && x < -0.25f && MathF.Abs(y) < 0.2f;
        // Starts at the box's half-height of 0.2, so the two join, and widens to 0.585 at x = 0.1.
        bool cone = x >= -0.25f && x < 0.1f && MathF.Abs(y) < 0.2f + (x + 0.25f) * 1.1f;
        float r = MathF.Sqrt(Sq(x - 0.1f) + Sq(y));
        // Two arcs around the cone's mouth; the limit on y grows with the radius, so the outer arc
        // is the taller one.
        bool wave = x > 0.15f && (MathF.Abs(r - 0.35f) < 0.05f || MathF.Abs(r - 0.55f) < 0.05f) && MathF.Abs(y) < 0.5f * r + 0.05f;
        return box || cone || wave ? Ink : null;
    }

    private static Color? Microphone(float x, float y)
    {
        // && binds before ||, so this is a rectangle or either of two discs that round off its
        // ends, reaching from -0.25 to 0.75.
        bool capsule = MathF.Abs(x) < 0.2f && y > -0.05f && y < 0.55f || Sq(x) + Sq(y - 0.55f) < Sq(0.2f) || Sq(x) + Sq(y + 0.05f) < Sq(0.2f);
        float r = MathF.Sqrt(Sq(x) + Sq(y + 0.05f));
        // The lower half of a ring around the capsule's bottom disc; its lowest part spans -0.36
        // to -0.46, so the stand, which begins at -0.4, touches it.
        bool cradle = y < -0.05f && MathF.Abs(r - 0.36f) < 0.05f;
        bool stand = MathF.Abs(x) < 0.05f && y < -0.4f && y > -0.62f || MathF.Abs(y + 0.62f) < 0.05f && MathF.Abs(x) < 0.25f;
        return capsule || cradle || stand ? Ink : null;
    }

    /// <summary>The picture with a red stroke across it.</summary>
    private static Color? Crossed(float x, float y, Color? under) =>
        MathF.Abs(x + y) < 0.12f && MathF.Abs(x) < 0.7f ? Red : under;

    private static float Sq(float v) => v * v;

    private static float Hash(float x, float y)
    {
        // Depends on nothing but the cell, so the same specks come out at each painting.
        // Subtracting the floor brings negative values into the 0 to 1 range as well: -2.3 becomes
        // 0.7.
        float h = MathF.Sin(MathF.Floor(x) * 12.9898f + MathF.Floor(y) * 78.233f) * 43758.547f;
        return h - MathF.Floor(h);
    }
}
