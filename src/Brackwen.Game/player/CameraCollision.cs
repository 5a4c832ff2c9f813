namespace Brackwen.Game;

/// <summary>
/// Keeps a camera that sits at an offset from a pivot (its parent) out of walls: pulls it in along
/// its offset direction when something lies between the pivot and its resting place.
/// </summary>
public class CameraCollision : Behaviour
{
    /// <summary>Share of the distance to a wall the camera may use, so it stays in front of it.</summary>
    public const float WallMargin = 0.87f;

    public float minDistance = 1f;
    public float maxDistance = 4f;
    public float smooth = 10f;
    public Vector3 dollyDir;
    public float distance;

    protected virtual Transform? Pivot => transform.parent;

    protected override void Awake()
    {
        dollyDir = Vec.Normalized(transform.localPosition);
        distance = transform.localPosition.Length();
    }

    protected override void Update()
    {
        var pivot = Pivot;
        if (!pivot) return;
        var desired = pivot!.TransformPoint(dollyDir * maxDistance);
        distance = Physics.Linecast(pivot.position, desired, out var hit)
            ? Mathf.Clamp(hit.distance * WallMargin, minDistance, maxDistance)
            : maxDistance;
        transform.localPosition = Vec.Lerp(transform.localPosition, dollyDir * distance, Time.deltaTime * smooth);
    }
}
