namespace Brackwen.Game;

/// <summary>Removes an impact effect a while after it was created.</summary>
public sealed class BulletAutoDestroy : Behaviour
{
    public float timeOut = 5f;

    protected override void Awake() => Destroy(gameObject, timeOut);
}
