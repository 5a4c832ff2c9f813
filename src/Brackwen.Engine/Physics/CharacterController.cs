namespace Brackwen.Engine;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A contact of a character controller's move, passed to OnControllerColliderHit.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController controller = null!;
    public Collider collider = null!;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 moveDirection;
    public float moveLength;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

/// <summary>
/// An upright capsule moved by displacements: it slides along walls, climbs steps up to
/// <see cref="stepOffset"/>, does not walk up ground steeper than <see cref="slopeLimit"/>, keeps
/// <see cref="skinWidth"/> away from surfaces, and pushes nothing. It ignores rotation; scale applies
/// (radius by the larger horizontal axis). It is a solid collider to everything else.
/// </summary>
public sealed class CharacterController : Collider
{
    private readonly CapsuleMotor motor = new();
    private readonly List<CapsuleMotor.Contact> saved = new();

    private float heightValue = 2f;
    private float radiusValue = 0.5f;
    private Vector3 centerValue;

    public float height { get => heightValue; set => SetShapeSetting(ref heightValue, value); }
    public float radius { get => radiusValue; set => SetShapeSetting(ref radiusValue, value); }
    public Vector3 center { get => centerValue; set => SetShapeSetting(ref centerValue, value); }
    /// <summary>Steepest walkable ground, in degrees from level.</summary>
    public float slopeLimit = 45f;
    public float stepOffset = 0.3f;
    public float skinWidth = 0.08f;
    /// <summary>Moves shorter than this do nothing.</summary>
    public float minMoveDistance;

    public bool isGrounded { get; private set; }
    /// <summary>Actual displacement of the last move divided by the frame (or step) time.</summary>
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    public override bool isTrigger { get => false; set { } }

    // Colliders below resolve to the nearest controller up their chain.
    internal override void OnAttached()
    {
        base.OnAttached();
        Transform.ChainChanged();
    }

    internal override void OnDetached()
    {
        base.OnDetached();
        Transform.ChainChanged();
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    private protected override void BuildShape()
    {
        var t = transform;
        var scale = Abs(t.lossyScale);
        worldRotation = Quaternion.Identity;
        worldCenter = t.TransformPoint(center);
        worldRadius = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(0f, MathF.Abs(height) * scale.Y * 0.5f - worldRadius);
        segmentA = worldCenter - new Vector3(0f, half, 0f);
        segmentB = worldCenter + new Vector3(0f, half, 0f);
        SetSegmentBounds(worldRadius);
    }

    /// <summary>Moves by <paramref name="motion"/> and reports what was touched. Not-finite motion is ignored.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!Geometry.IsFinite(motion) || destroyed) return CollisionFlags.None;
        var physics = world ?? World.Current.Module<PhysicsWorld>();
        var t = transform;
        if (!isActiveAndEnabled)
        {
            // A disabled controller moves its object without collision.
            t.position += motion;
            return CollisionFlags.None;
        }
        if (motion.Length() < minMoveDistance) return collisionFlags;
        physics.SyncIfAuto();
        UpdateShape();
        var start = t.position;
        motor.offsetA = segmentA - start;
        motor.offsetB = segmentB - start;
        motor.radius = worldRadius;
        motor.skin = MathF.Max(0.0001f, skinWidth);
        motor.cosSlopeLimit = MathF.Cos(Math.Clamp(slopeLimit, 0f, 180f) * Mathf.Deg2Rad);
        motor.self = this;
        motor.selfLayer = gameObject.layer;
        float step = MathF.Max(0f, stepOffset);
        motor.Gather(physics, start, motion + new Vector3(0f, step, 0f) * (motion.Y <= 0f ? 2f : 1f));

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var pos = start;
        var flags = Passes(ref pos, motion, 0f);
        bool canStep = isGrounded && motion.Y <= 0f && step > 0f && horizontal.LengthSquared() > 1e-12f && motor.sideBlocked;
        if (canStep)
        {
            // Blocked at the side while on the ground: try again lifted by the step offset, and keep it
            // when it gets further and stands on walkable ground that is no higher than the step.
            saved.Clear();
            saved.AddRange(motor.touched);
            var stepped = start;
            var stepFlags = Passes(ref stepped, motion, step);
            var progressPlain = Vector3.Dot(pos - start, horizontal);
            var progressStep = Vector3.Dot(stepped - start, horizontal);
            float bottom = start.Y + motor.offsetA.Y - motor.radius - motor.skin;
            if ((stepFlags & CollisionFlags.Below) != 0 && progressStep > progressPlain + 1e-5f && WalkableGround(bottom + step + 1e-3f))
            {
                pos = stepped;
                flags = stepFlags;
            }
            else
            {
                motor.touched.Clear();
                motor.touched.AddRange(saved);
            }
        }

        t.position = pos;
        UpdateShape();
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        ReportHits(motion);
        return flags;
    }

    /// <summary>Up, side and down passes; <paramref name="lift"/> raises the capsule first and lowers it again after the side pass.</summary>
    private CollisionFlags Passes(ref Vector3 pos, Vector3 motion, float lift)
    {
        motor.touched.Clear();
        float y0 = pos.Y;
        motor.Move(ref pos, new Vector3(0f, MathF.Max(motion.Y, 0f) + lift, 0f), CapsuleMotor.Pass.Free, motion.Y > 0f);
        float risen = pos.Y - y0;
        motor.Move(ref pos, new Vector3(motion.X, 0f, motion.Z), CapsuleMotor.Pass.Side, true);
        float down = MathF.Max(-motion.Y, 0f) + MathF.Min(risen, lift);
        motor.Move(ref pos, new Vector3(0f, -down, 0f), lift > 0f ? CapsuleMotor.Pass.StepDown : CapsuleMotor.Pass.Down, true);
        var flags = CollisionFlags.None;
        foreach (var c in motor.touched)
            flags |= c.Side || MathF.Abs(c.Normal.Y) <= 0.05f ? CollisionFlags.Sides : c.Normal.Y > 0f ? CollisionFlags.Below : CollisionFlags.Above;
        return flags;
    }

    /// <summary>Stands on walkable ground, and touches nothing below that is higher than <paramref name="maxHeight"/>.</summary>
    private bool WalkableGround(float maxHeight)
    {
        bool walkable = false;
        foreach (var c in motor.touched)
        {
            if (c.Normal.Y <= 0.05f) continue;
            if (c.Point.Y > maxHeight) return false;
            if (c.SurfaceNormal.Y >= motor.cosSlopeLimit - 1e-4f) walkable = true;
        }
        return walkable;
    }

    private void ReportHits(Vector3 motion)
    {
        if (motor.touched.Count == 0 || !HasHitListener()) return;
        var comps = gameObject.Components;
        // A listener may move the controller again, which refills the contact list: report a copy.
        int count = motor.touched.Count;
        var contacts = System.Buffers.ArrayPool<CapsuleMotor.Contact>.Shared.Rent(count);
        motor.touched.CopyTo(contacts);
        try
        {
            for (int k = 0; k < count; k++) Report(contacts[k], motion, comps);
        }
        finally
        {
            System.Buffers.ArrayPool<CapsuleMotor.Contact>.Shared.Return(contacts, clearArray: true);
        }
    }

    private void Report(in CapsuleMotor.Contact c, Vector3 motion, IReadOnlyList<Component> comps)
    {
        var hit = new ControllerColliderHit
        {
            controller = this,
            collider = c.Collider,
            point = c.Point,
            normal = c.Normal,
            moveDirection = Vec.Normalized(motion),
            moveLength = motion.Length(),
        };
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.running) continue;
            try { b.OnControllerColliderHit(hit); }
            catch (Exception e) { Log.Exception(e, $"OnControllerColliderHit of {b.GetType().Name} on '{b.name}' failed"); }
        }
    }

    /// <summary>Whether any behaviour on this object listens for controller hits (so quiet moves allocate nothing).</summary>
    private bool HasHitListener()
    {
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { ListensForControllerHits: true }) return true;
        return false;
    }
}
