namespace Brackwen.Game;

/// <summary>
/// The repair game, on its canvas while the local player repairs: three bars, each pumped into a
/// green band by the fixing button and locked there by the repair button before it sinks out again.
/// The third lock adds a step to the progress of the generator the player is at: 0.34 (three games
/// repair a generator), or 0.5 for the car.
/// </summary>
public sealed class GeneratorUi : Behaviour
{
    public const float GeneratorStep = 0.34f, CarStep = 0.5f;
    public const float BandWidth = 0.05f;

    public Image? Bar1, Bar2, Bar3;
    /// <summary>The generator's total progress.</summary>
    public Image? BigBar;
    public Sprite? GreenLight, BlackLight;
    /// <summary>The lower edge of the green band.</summary>
    public float GreenAmount;
    /// <summary>The active bar: 0, 1 or 2.</summary>
    public int SwitchBars;
    /// <summary>Draw a new band on the next frame.</summary>
    public bool Greenrandom = true;
    /// <summary>Where the band shows on each bar (its place inside the bar's rectangle).</summary>
    public RectTransform?[] BandMarks = new RectTransform?[3];

    protected override void Update()
    {
        if (BigBar != null) BigBar.fillAmount = CurrentProgress.Get();
        if (Greenrandom)
        {
            GreenAmount = Rng.Range(0.1f, 0.8f);
            Greenrandom = false;
        }
        bool locking = generator.repairPressed;
        generator.repairPressed = false;
        Bars(Time.deltaTime, locking);
        if (!generator.GuInput)
        {
            ClearBars();
            SwitchBars = 0;
            Greenrandom = true;
        }
        ShowBand();
    }

    /// <summary>One frame of the bars: the active one takes the pumped fill, sinks, and is locked when in the band; a completed bar hands over to the next at once.</summary>
    internal void Bars(float dt, bool locking)
    {
        if (SwitchBars == 0) Step(Bar1, dt, locking);
        if (SwitchBars == 1) Step(Bar2, dt, locking);
        if (SwitchBars == 2) Step(Bar3, dt, locking);
    }

    private void Step(Image? bar, float dt, bool locking)
    {
        float fill = (bar?.fillAmount ?? 0f) + generator.amount;
        generator.amount = 0f;
        fill = Math.Clamp(fill, 0f, 1f);
        fill += (0f - fill) * Mathf.Clamp01(dt * 0.1f);
        if (bar != null) bar.fillAmount = fill;
        bool inBand = InBand(fill, GreenAmount);
        if (bar != null) bar.sprite = inBand ? GreenLight : BlackLight;
        if (!inBand || !locking) return;
        Greenrandom = true;
        if (SwitchBars < 2)
        {
            SwitchBars++;
            return;
        }
        SwitchBars = 0;
        ClearBars();
        if (Bar3 != null) Bar3.sprite = BlackLight;
        AddValue(generator.IsCarCase ? CarStep : GeneratorStep);
    }

    /// <summary>The fill and the band's edge, each rounded to two decimals: the fill is in from the edge to 0.05 above it.</summary>
    public static bool InBand(float fill, float green)
    {
        double f = Math.Round((double)fill, 2, MidpointRounding.ToEven);
        double g = Math.Round((double)green, 2, MidpointRounding.ToEven);
        return f >= g && f <= g + BandWidth;
    }

    /// <summary>
    /// Adds a completed game's step to the progress of the generator the player stands at, rounded to two
    /// decimals and capped at 1. A checked write: when another repairer's step came first, the step is
    /// added to the value that beat it, so no step is lost; one made as the round ends is dropped.
    /// Refused when the local player stands at no generator.
    /// </summary>
    public static bool AddValue(float value)
    {
        if (!generator.GuInput)
        {
            Log.Warning($"a repair step of generator {generator.GeneratorNumber} refused: the player is not at it");
            return false;
        }
        return CurrentProgress.Update(now => RoomController.MatchStartAgain ? null : (float?)Sum(now, value));
    }

    /// <summary>The progress after a step: the single-precision sum rounded to two decimals, at most 1.</summary>
    public static float Sum(float progress, float step) =>
        (float)Math.Min(1.0, Math.Round((double)(progress + step), 2, MidpointRounding.ToEven));

    /// <summary>The progress of the generator the player last entered.</summary>
    private static RoomProp<float> CurrentProgress => RoomProps.Generator[Math.Clamp(generator.GeneratorNumber, 0, generator.CarNumber)];

    private void ClearBars()
    {
        if (Bar1 != null) Bar1.fillAmount = 0f;
        if (Bar2 != null) Bar2.fillAmount = 0f;
        if (Bar3 != null) Bar3.fillAmount = 0f;
    }

    private void ShowBand()
    {
        for (int i = 0; i < BandMarks.Length; i++)
        {
            if (BandMarks[i] is not { } mark) continue;
            mark.gameObject.SetActive(i == SwitchBars);
            mark.anchorMin = new Vector2(0f, GreenAmount);
            mark.anchorMax = new Vector2(1f, GreenAmount + BandWidth);
        }
    }
}
