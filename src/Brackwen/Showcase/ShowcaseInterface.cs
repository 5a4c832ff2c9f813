using System.Numerics;
using Brackwen.Engine;

namespace Brackwen.Showcase;

/// <summary>
/// The screen-space part of the showcase: a vignette that closes the night in on the view and a
/// caption. The immediate-GUI window and the canvas texts in the six languages belong here too.
/// </summary>
internal static class ShowcaseInterface
{
    public static void Build()
    {
        var go = new GameObject("Showcase Overlay");
        go.AddComponent<ShowcaseOverlay>();
    }
}

/// <summary>Fills a screen-space list each frame: the vignette over the whole screen, then the caption.</summary>
internal sealed class ShowcaseOverlay : Behaviour
{
    private static readonly string[] Lines =
        ["Survive the night.", "熬过这一夜。", "Sobreviva à noite.", "Survivez à la nuit.", "Sobrevive a la noche.", "Переживи эту ночь."];

    private readonly DrawList2D list = new();
    private readonly Texture2D vignette = Vignette(256);

    protected override void OnEnable() => RenderWorld.Current.AddOverlay(list);
    protected override void OnDisable() => RenderWorld.Current.RemoveOverlay(list);

    protected override void LateUpdate()
    {
        list.Clear();
        list.AddRect(new Rect(0, 0, Screen.width, Screen.height), Color.white, vignette);
        list.AddText(new Vector2(18, Screen.height - 34), "BRACKWEN - engine showcase", null, 20, new Color(0.75f, 0.7f, 0.62f, 0.85f));
        for (int i = 0; i < Lines.Length; i++)
            list.AddText(new Vector2(Screen.width - 300, 18 + i * 24), Lines[i], null, 18, new Color(0.8f, 0.75f, 0.68f, 0.8f));
    }

    private static Texture2D Vignette(int size)
    {
        var t = new Texture2D(size, size, "vignette");
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy) / 1.41421356f;
                float a = Mathf.Clamp01((d - 0.35f) / 0.65f);
                t.Pixels[y * size + x] = new Color(0f, 0f, 0f, MathF.Pow(a, 1.6f) * 0.92f).ToColor32();
            }
        t.Apply();
        return t;
    }
}
