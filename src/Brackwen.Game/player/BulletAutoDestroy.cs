namespace Brackwen.Game;

/// <summary>
/// Removes an impact effect a while after it was shown: back to its pool when it came from one
/// (<see cref="ImpactPool"/>), destroyed otherwise.
/// </summary>
public sealed class BulletAutoDestroy : Behaviour
{
    public float timeOut = 5f;

    internal Stack<BulletAutoDestroy>? pool;
    private float removeAt;

    protected override void OnEnable() => removeAt = Time.time + timeOut;

    protected override void Update()
    {
        if (Time.time < removeAt) return;
        if (pool == null)
        {
            Destroy(gameObject);
            return;
        }
        gameObject.SetActive(false);
        pool.Push(this);
    }
}
