namespace Brackwen.Game;

/// <summary>One line of the activity feed: a join, a departure or a kill.</summary>
public sealed class ActionReport
{
    /// <summary>Seconds a line stays in the feed.</summary>
    public const float Lifetime = 15f;

    public string leftText = "";
    public string middleText = "";
    public string rightText = "";
    public Color leftTextColor;
    public Color rightTextColor;
    public float timer = Lifetime;
}
