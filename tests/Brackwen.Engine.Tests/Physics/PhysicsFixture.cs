/*
 * Builds the colliders that the physics tests share, each on a new GameObject with its own name,
 * on top of the world supplied by EngineFixture. Helpers return the component rather than the
 * object, so a test can alter the shape directly and reach the object through it. Names matter
 * where a test logs them.
 */
namespace Brackwen.Engine.Tests.Collision;

/// <summary>A fresh world with helpers that build colliders.</summary>
public abstract class PhysicsFixture : EngineFixture
{
    /// <summary>
    /// Looked up from World at each use, so no reference is kept here.
    /// </summary>
    protected PhysicsWorld PhysicsWorld => World.Module<PhysicsWorld>();

    protected static BoxCollider Box(Vector3 position, Vector3 size, Quaternion? rotation = null, bool trigger = false, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    protected static SphereCollider Sphere(Vector3 position, float radius, bool trigger = false, string name = "sphere")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return s;
    }

    /// <summary>
    /// Direction 1 stands the capsule along y and 2 lays it along z.
    /// </summary>
    protected static CapsuleCollider Capsule(Vector3 position, float radius, float height, int direction = 1, string name = "capsule")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return c;
    }

    /// <summary>A square floor of two triangles at height y, facing up, from -half to +half on x and z.</summary>
    protected static MeshCollider Floor(float y, float half, string name = "floor")
    {
        var go = new GameObject(name);
        var mesh = go.AddComponent<MeshCollider>();
        mesh.SetTriangles(
            [new(-half, y, -half), new(-half, y, half), new(half, y, half), new(half, y, -half)],
            [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    protected static CharacterController Controller(Vector3 position, string name = "player")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var cc = go.AddComponent<CharacterController>();
        cc.height = 2f;
        cc.radius = 0.5f;
        // With a height of 2 this centre makes the capsule span 0 to 2 above the position, so the
        // position is at its feet.
        cc.center = new Vector3(0f, 1f, 0f);
        return cc;
    }

    /// <summary>Lets a controller settle on the ground with a few downward moves.</summary>
    protected static void Settle(CharacterController cc, int moves = 5)
    {
        // Five moves of 0.2 go down one unit at most; a controller starting higher than that above
        // the ground needs more moves.
        for (int i = 0; i < moves; i++) cc.Move(new Vector3(0f, -0.2f, 0f));
    }
}
