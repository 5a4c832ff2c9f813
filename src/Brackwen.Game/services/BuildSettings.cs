namespace Brackwen.Game;

/// <summary>placeholder</summary>
public sealed class BuildSettings
{
    public static BuildSettings Current { get; set; } = new();
    public void OpenPrivacyPolicy() { }
}
