/*
 * Gives static access to the physics of the current world and keeps no state of its own: settings
 * and queries are forwarded to the PhysicsWorld module that W looks up. Casts end in Cast for a
 * single hit or CastAll for a list, and a ray is simply a sphere cast of radius 0. Volume queries
 * end in CheckSegment, CollectSegment or CollectBox, where a sphere is a segment whose two ends
 * coincide. Methods returning arrays allocate on each call, while the NonAlloc ones write into
 * storage the caller owns.
 */
namespace Brackwen.Engine;

/// <summary>
/// Scene queries and settings of the current world's physics. Default casts skip layer 2
/// ("Ignore Raycast") and report trigger colliders unless told otherwise. Invalid input (not-finite
/// numbers, a zero direction, a negative radius) finds nothing.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A bit mask, not a layer number: layer 2 is 1 &lt;&lt; 2 = 4. Passing 2 as a mask would
    /// select layer 1 instead.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Inverting the mask sets every bit but that of layer 2, so layers added later are hit by
    /// default.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up on each access rather than cached, so calls follow World.Current when it changes.
    /// </summary>
    private static PhysicsWorld W => World.Current.Module<PhysicsWorld>();

    /// <summary>
    /// These settings live in the world's module, so a value set here belongs to the world that is
    /// current at that moment and doesn't carry over to another.
    /// </summary>
    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }
    public static bool autoSyncTransforms { get => W.autoSyncTransforms; set => W.autoSyncTransforms = value; }

    public static void SyncTransforms() => W.SyncTransforms();
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// The third argument of Cast is the sphere radius; 0 makes it a plain ray. This overload
    /// discards the hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(ray.origin, ray.direction, 0f, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>Every collider on the ray, nearest first (a new array; see <see cref="RaycastNonAlloc"/>).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CastAll(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction).ToArray();

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Checked before casting, so a null array fails even when nothing would be hit.
        ArgumentNullException.ThrowIfNull(results);
        // CastAll collects its full list first, so a short array limits what is copied, not the
        // work or the list's allocation.
        return CopyHits(W.CastAll(origin, direction, 0f, maxDistance, layerMask, queryTriggerInteraction), results);
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits of a moving sphere, nearest first; returns how many were written.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Differs from RaycastNonAlloc only in passing the radius, and shares its truncation by
        // CopyHits.
        return CopyHits(W.CastAll(origin, direction, radius, maxDistance, layerMask, queryTriggerInteraction), results);
    }

    /// <summary>
    /// Copies from the front, so keeping the nearest hits depends on CastAll returning them nearest
    /// first. With 5 hits and 3 slots it writes 3 and returns 3, so a full array may mean that more
    /// were found. With 2 hits the third slot keeps its old content, so callers must read only the
    /// returned count.
    /// </summary>
    private static int CopyHits(List<RaycastHit> all, RaycastHit[] results)
    {
        int n = Math.Min(all.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = all[i];
        return n;
    }

    /// <summary>
    /// Moves a sphere from <paramref name="origin"/> along the direction; the hit's distance is how far the
    /// centre travelled and its point the contact on the collider. Colliders the sphere already touches at
    /// the start are not reported.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(origin, direction, radius, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>
    /// Takes the ray apart and makes the same Cast call as the overload above, so the two can't
    /// drift apart in behaviour.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(ray.origin, ray.direction, radius, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>
    /// Here the radius comes before the direction, as in the other sphere casts, while CastAll
    /// takes it after; both directions and origins are plain vectors, so take care when reordering.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = Mathf.Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CastAll(origin, direction, radius, maxDistance, layerMask, queryTriggerInteraction).ToArray();

    /// <summary>Is anything between the two points? The hit is the one nearest to <paramref name="start"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Cast(start, end - start, 0f, Vector3.Distance(start, end), layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>
    /// Goes through the overload above, which limits the cast to the distance between the points.
    /// Coinciding points give a zero direction and so find nothing.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Passing the position twice makes a segment of no length, which with the radius is a sphere.
    /// Unlike the casts, volume queries default to AllLayers, so layer 2 is included.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CheckSegment(position, position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The points are the centres of the end spheres, not the tips: (0, 0, 0) to (0, 2, 0) with
    /// radius 0.5 spans y from -0.5 to 2.5.
    /// </summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CheckSegment(start, end, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The null list asks only for the count, so no collider list is needed for a yes or no. Sizes
    /// are halves: (1, 1, 1) is a box 2 units wide.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.CollectBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, null) > 0;

    /// <summary>Colliders meeting the sphere, in the order they were enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // A fresh list and then an array are allocated on each call; OverlapSphereNonAlloc avoids
        // both for frequent queries.
        var list = new List<Collider>();
        W.CollectSegment(position, position, radius, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (reused by the caller) with the colliders meeting the sphere.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Cleared first so the list holds only this call's colliders. Being a list it can grow, so
        // results aren't cut off as they are with the array-based casts.
        results.Clear();
        return W.CollectSegment(position, position, radius, layerMask, queryTriggerInteraction, results);
    }

    public static Collider[] OverlapCapsule(Vector3 start, Vector3 end, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Uses the same segment form as CheckCapsule, but collects the colliders instead of only
        // answering whether there are some.
        var list = new List<Collider>();
        W.CollectSegment(start, end, radius, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        // Shares CollectBox with CheckBox, here with a list to fill; the half extents go before
        // the orientation, the reverse of the order in Overlap.BoxTouches.
        W.CollectBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }
}
