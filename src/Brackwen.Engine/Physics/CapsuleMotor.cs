namespace Brackwen.Engine;

/// <summary>
/// Moves a capsule through the solid colliders by small sub-steps, pushing it out of whatever it
/// penetrates after each one. Sub-steps are at most half the radius, so the core never crosses a
/// surface and nothing is tunnelled through. How a contact pushes depends on the pass: see <see cref="Pass"/>.
/// </summary>
internal sealed class CapsuleMotor
{
    internal enum Pass
    {
        /// <summary>Every contact pushes along its normal.</summary>
        Free,
        /// <summary>Horizontal motion: contacts steeper than the slope limit push horizontally only, so they act as walls.</summary>
        Side,
        /// <summary>Downward motion: walkable ground pushes straight up, so standing on a slope does not drift; steeper contacts push along their normal.</summary>
        Down,
        /// <summary>Lowering after a step lift: also the edge of walkable ground (a step's top face) holds the capsule up.</summary>
        StepDown,
    }

    internal struct Contact
    {
        public Collider Collider;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 SurfaceNormal;
        public float Depth;
        /// <summary>Met by a side pass and too steep to walk: it counts as a side contact.</summary>
        public bool Side;
    }

    private readonly List<Collider> candidates = new();
    private readonly List<Contact> contacts = new();
    internal readonly List<Contact> touched = new();

    public Vector3 offsetA, offsetB;
    public float radius, skin, cosSlopeLimit;
    public Component? self;
    /// <summary>Set when a side pass met something too steep to walk up.</summary>
    public bool sideBlocked;
    public int selfLayer;

    /// <summary>Gathers the solid colliders near the path once per move.</summary>
    public void Gather(PhysicsWorld world, Vector3 position, Vector3 reach)
    {
        touched.Clear();
        sideBlocked = false;
        var grow = new Vector3(radius + skin + 0.01f) + Vector3.Abs(reach);
        var min = Vector3.Min(position + offsetA, position + offsetB) - grow;
        var max = Vector3.Max(position + offsetA, position + offsetB) + grow;
        int mask = world.CollisionMaskOf(selfLayer);
        world.broadPhase.Overlapping(min, max, candidates);
        int kept = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.isTrigger || c.body == (object?)self || (mask & (1 << c.gameObject.layer)) == 0) continue;
            if (PhysicsWorld.BoundsMeet(c, min, max)) candidates[kept++] = c;
        }
        candidates.RemoveRange(kept, candidates.Count - kept);
    }

    /// <summary>Moves by <paramref name="motion"/>; contacts that oppose the motion are recorded in <see cref="touched"/> when <paramref name="record"/>.</summary>
    public void Move(ref Vector3 position, Vector3 motion, Pass pass, bool record)
    {
        float len = motion.Length();
        if (len < 1e-7f) return;
        int steps = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(radius * 0.5f, 0.01f)), 1, 64);
        var step = motion / steps;
        var dir = motion / len;
        for (int s = 0; s < steps; s++)
        {
            position += step;
            Resolve(ref position, pass, dir, record);
        }
    }

    /// <summary>Pushes the capsule out of penetrations; a few rounds settle corners with several contacts.</summary>
    public void Resolve(ref Vector3 position, Pass pass, Vector3 dir, bool record)
    {
        for (int iteration = 0; iteration < 4; iteration++)
        {
            Collect(position);
            bool pushed = false;
            for (int i = 0; i < contacts.Count; i++)
            {
                var c = contacts[i];
                if (record && Vector3.Dot(c.Normal, dir) < -1e-4f)
                {
                    c.Side = pass == Pass.Side && c.Normal.Y < cosSlopeLimit;
                    Record(c);
                }
                // Earlier pushes of this round have already lowered the depth (see below).
                float depth = c.Depth;
                if (depth <= 1e-5f) continue;
                var push = PushFor(c, depth, pass);
                position += push;
                pushed = true;
                for (int j = i + 1; j < contacts.Count; j++)
                {
                    var o = contacts[j];
                    o.Depth -= Vector3.Dot(push, o.Normal);
                    contacts[j] = o;
                }
            }
            if (!pushed) return;
        }
    }

    private Vector3 PushFor(in Contact c, float depth, Pass pass)
    {
        var n = c.Normal;
        bool holds = pass == Pass.Down ? n.Y >= cosSlopeLimit : pass == Pass.StepDown && c.SurfaceNormal.Y >= cosSlopeLimit;
        if (holds && n.Y > 0.1f) return new Vector3(0f, depth / n.Y, 0f);
        if (pass == Pass.Side && n.Y >= 0f && n.Y < cosSlopeLimit)
        {
            var h = new Vector3(n.X, 0f, n.Z);
            float hl = h.Length();
            sideBlocked = true;
            if (hl > 1e-4f) return h / hl * (depth / hl);
        }
        return n * depth;
    }

    private void Record(Contact c)
    {
        for (int i = 0; i < touched.Count; i++)
            if (touched[i].Collider == (object)c.Collider && Vector3.DistanceSquared(touched[i].Normal, c.Normal) < 1e-6f) return;
        touched.Add(c);
    }

    /// <summary>Contacts within the skin of the capsule at <paramref name="position"/>.</summary>
    public void Collect(Vector3 position)
    {
        contacts.Clear();
        var a = position + offsetA;
        var b = position + offsetB;
        float reach = radius + skin + 1e-4f;
        var min = Vector3.Min(a, b) - new Vector3(reach);
        var max = Vector3.Max(a, b) + new Vector3(reach);
        for (int i = 0; i < candidates.Count; i++)
        {
            var col = candidates[i];
            if (!PhysicsWorld.BoundsMeet(col, min, max)) continue;
            if (col.Kind == ShapeKind.Mesh)
            {
                var bvh = ((MeshCollider)col).bvh;
                if (bvh == null) continue;
                var visitor = new TriangleContacts { Motor = this, Collider = col, A = a, B = b, Reach = reach };
                bvh.Query(min, max, ref visitor);
                continue;
            }
            if (col.Kind != ShapeKind.Box)
            {
                RoundContact(col, a, b, reach);
                continue;
            }
            float d = col.SegmentDistance(a, b, out var onSeg, out var onShape);
            if (d > reach) continue;
            var n = d > 1e-6f ? (onSeg - onShape) / d : Fallback(col, onSeg);
            AddContact(col, onShape, n, SurfaceNormal(col, onShape, n), d);
        }
    }

    /// <summary>
    /// A sphere, capsule or other controller: the contact runs between the two core segments, so it keeps
    /// its true direction and depth however deep the overlap (two players on one spawn point). Cores that
    /// meet give no direction: the capsule then steps aside horizontally, never into the floor.
    /// </summary>
    private void RoundContact(Collider col, Vector3 a, Vector3 b, float reach)
    {
        Geometry.ClosestSegmentSegment(a, b, col.segmentA, col.segmentB, out var onSeg, out var core);
        var off = onSeg - core;
        float len = off.Length();
        float distance = len - col.worldRadius;
        if (distance > reach) return;
        var n = len > 1e-4f ? off / len : Aside(a - col.worldCenter);
        var point = core + n * col.worldRadius;
        AddContact(col, point, n, n, distance);
    }

    private static Vector3 Aside(Vector3 away)
    {
        away.Y = 0f;
        if (away.LengthSquared() > 1e-8f) return Vector3.Normalize(away);
        float angle = Rng.Range(0f, MathF.PI * 2f);
        return new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
    }

    private void AddContact(Collider col, Vector3 point, Vector3 normal, Vector3 surface, float distance) =>
        contacts.Add(new Contact { Collider = col, Point = point, Normal = normal, SurfaceNormal = surface, Depth = radius + skin - distance });

    private static Vector3 Fallback(Collider col, Vector3 onSeg)
    {
        var away = onSeg - col.worldCenter;
        return away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
    }

    /// <summary>The face normal of a box at the contact (the most upward face when on an edge); the contact normal otherwise.</summary>
    private static Vector3 SurfaceNormal(Collider col, Vector3 point, Vector3 contactNormal)
    {
        if (col.Kind != ShapeKind.Box) return contactNormal;
        var local = Vector3.Transform(point - col.worldCenter, Quaternion.Conjugate(col.worldRotation));
        Vector3 best = contactNormal;
        float bestUp = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            float e = Geometry.Get(col.halfExtents, i), v = Geometry.Get(local, i);
            if (MathF.Abs(MathF.Abs(v) - e) > 1e-3f) continue;
            var n = Vector3.Transform(Geometry.Unit(i, MathF.Sign(v)), col.worldRotation);
            if (Vector3.Dot(n, contactNormal) > 0f && n.Y > bestUp) { bestUp = n.Y; best = n; }
        }
        return best;
    }

    private struct TriangleContacts : ITriangleVisitor
    {
        public CapsuleMotor Motor;
        public Collider Collider;
        public Vector3 A, B;
        public float Reach;

        public void Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            float d = Geometry.ClosestSegmentTriangle(A, B, a, b, c, out var onSeg, out var onTri);
            if (d > Reach) return;
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-20f) return;
            face = Vector3.Normalize(face);
            if (Vector3.Dot(face, (A + B) * 0.5f - a) < 0f) face = -face;
            var n = d > 1e-6f ? (onSeg - onTri) / d : face;
            Motor.AddContact(Collider, onTri, n, face, d);
        }
    }
}
