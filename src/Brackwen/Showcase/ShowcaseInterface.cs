using System.Numerics;
using Brackwen.Engine;
using Brackwen.Game;

namespace Brackwen.Showcase;

/// <summary>
/// The screen-space part of the showcase: a vignette that closes the night in on the view, a
/// caption, an immediate-GUI window in the game's skin, and canvas texts in the six languages.
/// </summary>
internal static class ShowcaseInterface
{
    private static readonly string[] Lines =
        ["Survive the night.", "熬过这一夜。", "Sobreviva à noite.", "Survivez à la nuit.", "Sobrevive a la noche.", "Переживи эту ночь."];

    public static void Build()
    {
        var go = new GameObject("Showcase Overlay");
        go.AddComponent<ShowcaseOverlay>();
        go.AddComponent<ShowcaseWindow>();
        BuildCanvas();
    }

    private static void BuildCanvas()
    {
        var canvasObject = new GameObject("Showcase Canvas");
        canvasObject.AddComponent<Canvas>();
        for (int i = 0; i < Lines.Length; i++)
        {
            var line = new GameObject("Line " + i);
            line.transform.SetParent(canvasObject.transform, false);
            var rect = line.AddComponent<RectTransform>();
            rect.anchorMin = rect.anchorMax = new Vector2(1, 1);
            rect.pivot = new Vector2(1, 1);
            rect.sizeDelta = new Vector2(320, 30);
            rect.anchoredPosition = new Vector2(-24, -18 - i * 30);
            var text = line.AddComponent<Text>();
            text.text = Lines[i];
            text.font = GameSkins.Regular;
            text.fontSize = 22;
            text.alignment = TextAnchor.MiddleRight;
            text.color = i == 0 ? GameSkins.BloodBright : GameSkins.Text;
        }
    }
}

/// <summary>An immediate-GUI window in the game's skin, with a label, a text field and a button.</summary>
internal sealed class ShowcaseWindow : Behaviour
{
    private string survivorName = "Mara";
    private int presses;

    protected override void OnGUI()
    {
        GUI.skin = GameSkins.Game;
        GUI.Window(7, new Rect(40, 60, 360, 210), Draw, "Brackwen");
    }

    private void Draw(int id)
    {
        GUI.Label(new Rect(20, 52, 320, 30), "The generators are dead. Find the code.");
        survivorName = GUI.TextField(new Rect(20, 90, 320, 34), survivorName, 24);
        if (GUI.Button(new Rect(20, 138, 320, 50), presses == 0 ? "Run" : $"Run ({presses})")) presses++;
    }
}

/// <summary>Fills a screen-space list each frame: the vignette over the whole screen, then the caption.</summary>
internal sealed class ShowcaseOverlay : Behaviour
{
    private readonly DrawList2D list = new();
    private readonly Texture2D vignette = Vignette(256);

    protected override void OnEnable() => RenderWorld.Current.AddOverlay(list);
    protected override void OnDisable() => RenderWorld.Current.RemoveOverlay(list);

    protected override void LateUpdate()
    {
        list.Clear();
        list.AddRect(new Rect(0, 0, Screen.width, Screen.height), Color.white, vignette);
        list.AddText(new Vector2(18, Screen.height - 34), "BRACKWEN - engine showcase", null, 20, new Color(0.75f, 0.7f, 0.62f, 0.85f));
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
