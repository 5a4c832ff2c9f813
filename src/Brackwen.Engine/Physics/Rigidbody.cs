/*
 * Gives an object velocity, forces and constraints, and moves it once per physics step. Attaching
 * registers the body with the physics world, whose Step syncs the colliders and then calls
 * Simulate. Simulate updates the velocity, turns the object, sweeps a capsule or sphere through
 * the world with the motor, and removes the velocity that points into touched surfaces. Scripts
 * steer it between steps through AddForce or the velocity fields, while the position and rotation
 * members write the transform directly, without a sweep.
 */
namespace Brackwen.Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Force and Acceleration are scaled by the fixed step, Force and Impulse are divided by mass. A
/// value of 10 with mass 2 and a step of 0.02 adds 0.1, 0.2, 5 and 10 to the velocity, in the order
/// listed.
/// </summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// Makes its object a moving body: its colliders (and those of children without a body of their own)
/// report trigger contacts. A kinematic body moves only when scripts move it. A dynamic body falls
/// under gravity and slides along solid colliders as a capsule around its first solid collider; it
/// does not tumble (rotation follows the angular velocity only).
/// </summary>
public sealed class Rigidbody : Component
{
    private readonly CapsuleMotor motor = new();

    public bool isKinematic;
    public bool useGravity = true;
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public Vector3 velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity;
    public RigidbodyConstraints constraints;

    /// <summary>
    /// True when all three rotation bits are set. Setting false clears all three, including bits
    /// set singly through constraints.
    /// </summary>
    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    // Colliders on this object and below resolve to the nearest body up their chain.
    internal override void OnAttached()
    {
        // The chain change makes the next sync resolve the body of every collider again, so those
        // on this object and its children find this one.
        World.Current.Module<PhysicsWorld>().AddBody(this);
        Transform.ChainChanged();
    }

    internal override void OnDetached()
    {
        // The world may have no physics module, and then there is nothing to leave.
        World.Current.FindModule<PhysicsWorld>()?.RemoveBody(this);
        Transform.ChainChanged();
    }

    public void MovePosition(Vector3 p)
    {
        if (Geometry.IsFinite(p)) transform.position = p;
    }

    public void MoveRotation(Quaternion q) => transform.rotation = q;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.IsFinite(force) || isKinematic) return;
        // The lower bound keeps a zero or negative mass from dividing by zero or reversing the
        // force.
        float m = MathF.Max(mass, 1e-6f);
        velocity += mode switch
        {
            ForceMode.Force => force * Time.fixedDeltaTime / m,
            ForceMode.Acceleration => force * Time.fixedDeltaTime,
            ForceMode.Impulse => force / m,
            _ => force,
        };
    }

    internal void Simulate(PhysicsWorld world, float dt)
    {
        if (isKinematic) return;
        if (useGravity) velocity += world.gravity * dt;
        // Drag 0.5 at a step of 0.02 keeps 0.99 of the velocity. The clamp at 0 stops a large drag
        // from reversing the motion.
        velocity *= MathF.Max(0f, 1f - drag * dt);
        // Runs after gravity, so a frozen axis also drops the speed gained in this step and builds
        // none up.
        velocity = Constrain(velocity);
        if (!Geometry.IsFinite(velocity)) velocity = Vector3.Zero;
        if ((constraints & RigidbodyConstraints.FreezeRotation) != RigidbodyConstraints.FreezeRotation && angularVelocity != Vector3.Zero)
        {
            angularVelocity *= MathF.Max(0f, 1f - angularDrag * dt);
            float angle = angularVelocity.Length() * dt;
            // Multiplying on the left turns about world axes: (0, 2, 0) at a step of 0.02 turns
            // 0.04 radians about world Y.
            if (angle > 0f && float.IsFinite(angle))
                transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(angularVelocity), angle) * transform.rotation;
        }
        var move = velocity * dt;
        if (move == Vector3.Zero) return;
        var shape = FirstSolidCollider();
        var t = transform;
        // With no solid shape to sweep, the object moves straight through everything.
        if (shape == null)
        {
            t.position += move;
            return;
        }
        // The rotation above, or an earlier change to the transform, may have left the shape
        // behind, and the offsets below need it current.
        shape.UpdateShape();
        var pos = t.position;
        // Offsets are relative to the object's position, so the motor can carry the shape along by
        // changing pos alone.
        motor.offsetA = shape.segmentA - pos;
        motor.offsetB = shape.segmentB - pos;
        // A box sweeps as a sphere at its centre with the smallest half extent: (2, 0.5, 1) gives
        // radius 0.5.
        motor.radius = shape.Kind == ShapeKind.Box ? MathF.Min(shape.halfExtents.X, MathF.Min(shape.halfExtents.Y, shape.halfExtents.Z)) : shape.worldRadius;
        if (shape.Kind == ShapeKind.Box) motor.offsetA = motor.offsetB = shape.worldCenter - pos;
        motor.skin = 0.001f;
        motor.cosSlopeLimit = 0f;
        motor.self = this;
        motor.selfLayer = gameObject.layer;
        motor.Gather(world, pos, move);
        motor.Move(ref pos, move, CapsuleMotor.Pass.Free, true);
        // Takes out the part of the velocity that runs into a surface and keeps the slide: (3, -4,
        // 0) against normal (0, 1, 0) becomes (3, 0, 0). Velocity already leaving the surface is
        // untouched.
        foreach (var c in motor.touched)
        {
            float into = Vector3.Dot(velocity, c.Normal);
            if (into < 0f) velocity -= c.Normal * into;
        }
        t.position = pos;
        // Bodies simulated later in this step, and the trigger update after them, then see the new
        // place.
        world.SyncBodyColliders(this);
    }

    private Vector3 Constrain(Vector3 v) => new(
        (constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
        (constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
        (constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);

    /// <summary>
    /// Takes the first match in component order on this object itself; colliders on children are
    /// not considered.
    /// </summary>
    private Collider? FirstSolidCollider()
    {
        foreach (var c in gameObject.Components)
            if (c is Collider col && !col.isTrigger && col.running && col.Kind != ShapeKind.Mesh) return col;
        return null;
    }
}
