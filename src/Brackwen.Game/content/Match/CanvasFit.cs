namespace Brackwen.Game;

/// <summary>
/// Scales a canvas laid out for 1920x1080 to the window, keeping its aspect: the canvas scale and,
/// as text does not follow the canvas scale, every text's font size from the size it was made with.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private readonly Dictionary<Text, int> designSizes = new();
    private readonly List<Text> texts = new();
    private CanvasScaler? scaler;

    protected override void Awake() => scaler = GetComponent<CanvasScaler>() ?? gameObject.AddComponent<CanvasScaler>();

    protected override void LateUpdate()
    {
        if (scaler == null) return;
        float scale = Scale(Screen.width, Screen.height);
        scaler.scaleFactor = scale;
        GetComponentsInChildren(true, texts);
        foreach (var text in texts)
        {
            if (!designSizes.TryGetValue(text, out int size)) designSizes[text] = size = text.fontSize;
            text.fontSize = Math.Max(8, (int)MathF.Round(size * scale));
        }
    }

    /// <summary>The scale that fits the reference layout into a screen of the given size.</summary>
    public static float Scale(int width, int height) =>
        width <= 0 || height <= 0 ? 1f : MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
}
