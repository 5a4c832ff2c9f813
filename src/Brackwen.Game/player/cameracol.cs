namespace Brackwen.Game;

#pragma warning disable CS8981 // the class keeps the name the team knows it by

/// <summary>Camera collision around a player object set on it instead of the camera's parent.</summary>
public sealed class cameracol : CameraCollision
{
    public GameObject? player;

    protected override Transform? Pivot => player ? player!.transform : null;
}
