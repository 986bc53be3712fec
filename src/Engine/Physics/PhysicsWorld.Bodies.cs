using System.Numerics;

namespace Fellwright.Engine;

public sealed partial class PhysicsWorld
{
    private struct Contact
    {
        public Collider Own, Other;
        // Which corner, end or side of the pair made it: the same feature next step takes up its impulses.
        public int Feature;
        public Vector3 Point, Normal, R;
        public float Depth, Friction, Restitution, Kn, Target, AccN; // Kn: the normal's inverse effective mass
        public Vector3 AccT;
        // The solver's rows, made once a substep: the angular response to a unit impulse along the
        // normal and two tangents, so an iteration is dot products and no cross products.
        public Vector3 RN, AngN, T1, T2, RT1, RT2, Ang1, Ang2;
        public float K1, K2, Acc1, Acc2;
    }

    /// <summary>
    /// What stepping one body needs for itself: its contacts and the solids found near it. Each
    /// thread that steps bodies has its own, so bodies can be stepped side by side.
    /// </summary>
    private sealed class StepScratch
    {
        public readonly Contact[] Contacts = new Contact[64];
        public int Count;
        // as many as a zone of a crowded floor meets, so no thread grows its own during a step
        public Collider[] Found = new Collider[64];
    }

    private readonly StepScratch _scratch = new();

    /// <summary>Centre of mass, inertia and the smallest half extent, from the body's colliders (their box in the body's axes).</summary>
    internal void EnsureMass(Rigidbody b)
    {
        if (!b.MassDirty) return;
        b.MassDirty = false;
        var t = b.CachedTransform ?? b.Transform;
        var rot = t.Rotation;
        var inv = Quaternion.Conjugate(rot);
        var pos = t.Position;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var comSum = Vector3.Zero;
        int count = 0;
        float sphereRadius = -1f;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            c.EnsureShape();
            ref var s = ref c.Shape;
            var center = Vector3.Transform(s.Center - pos, inv);
            Vector3 e;
            if (s.Kind == ShapeKind.Box)
            {
                e = Vector3.Abs(Vector3.Transform(s.AxisX, inv)) * s.Half.X
                    + Vector3.Abs(Vector3.Transform(s.AxisY, inv)) * s.Half.Y
                    + Vector3.Abs(Vector3.Transform(s.AxisZ, inv)) * s.Half.Z;
            }
            else
            {
                e = Vector3.Abs(Vector3.Transform((s.B - s.A) * 0.5f, inv)) + new Vector3(s.Radius);
            }
            min = Vector3.Min(min, center - e);
            max = Vector3.Max(max, center + e);
            comSum += center;
            count++;
            sphereRadius = count == 1 && s.Kind == ShapeKind.Sphere ? s.Radius : -1f;
        }
        float m = b.Mass;
        Vector3 inertia;
        Vector3 offset;
        if (count == 0)
        {
            offset = Vector3.Zero;
            inertia = new Vector3(0.4f * m * 0.25f);
            b.MinExtent = 0.5f;
        }
        else
        {
            offset = comSum / count;
            var size = Vector3.Max(max - min, new Vector3(0.02f));
            if (sphereRadius > 0f)
            {
                inertia = new Vector3(0.4f * m * sphereRadius * sphereRadius);
            }
            else
            {
                var sq = size * size;
                inertia = m / 12f * new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y);
            }
            b.MinExtent = MathF.Max(0.01f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f);
        }
        b.InvInertiaLocal = new Vector3(1f / MathF.Max(inertia.X, 1e-9f), 1f / MathF.Max(inertia.Y, 1e-9f), 1f / MathF.Max(inertia.Z, 1e-9f));
        var cons = b.Constraints;
        if ((cons & RigidbodyConstraints.FreezeRotationX) != 0) b.InvInertiaLocal.X = 0f;
        if ((cons & RigidbodyConstraints.FreezeRotationY) != 0) b.InvInertiaLocal.Y = 0f;
        if ((cons & RigidbodyConstraints.FreezeRotationZ) != 0) b.InvInertiaLocal.Z = 0f;
        b.ComOffset = offset;
        b.LocalCenterOfMass = t.InverseTransformPoint(pos + Vector3.Transform(offset, rot));
    }

    // Three products and two sums: cheaper here than the packed dot product, whose latency chains the solver's passes.
    private static float Dot(in Vector3 a, in Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    private static Vector3 InvInertia(Rigidbody b, Vector3 ax, Vector3 ay, Vector3 az, Vector3 x)
    {
        var i = b.InvInertiaLocal;
        return ax * (i.X * Dot(ax, x)) + ay * (i.Y * Dot(ay, x)) + az * (i.Z * Dot(az, x));
    }

    private static Quaternion Integrate(Quaternion q, Vector3 w, float h)
    {
        if (w == Vector3.Zero) return q;
        var dq = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
        float k = 0.5f * h;
        return Quaternion.Normalize(new Quaternion(q.X + dq.X * k, q.Y + dq.Y * k, q.Z + dq.Z * k, q.W + dq.W * k));
    }

    private static void ApplyConstraints(RigidbodyConstraints c, ref Vector3 v, ref Vector3 w)
    {
        if (c == RigidbodyConstraints.None) return;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
    }

    private void StepBody(Rigidbody b, float dt)
    {
        Advance(b, dt, _scratch);
        Settle(b);
    }

    /// <summary>
    /// The world's part of a step, after the body moved: its colliders' cells, its contacts'
    /// enter and exit events, its owner told it moved. Done one body after another, in order.
    /// </summary>
    private void Settle(Rigidbody b)
    {
        for (int i = b.Colliders.Count - 1; i >= 0; i--) RefreshStepped(b.Colliders[i]);
        DiffBodyContacts(b);
        b.MarkMotion();
    }

    /// <summary>
    /// The body's own part of a step: forces, contacts with the solids, its new pose and whether it
    /// sleeps. It writes nothing but the body, its transform, its own colliders' shapes and the
    /// scratch, and reads the solids, which no body's step moves.
    /// </summary>
    private void Advance(Rigidbody b, float dt, StepScratch sc)
    {
        EnsureMass(b);
        var t = b.CachedTransform!;
        var rot = t.Rotation;
        var com = t.Position + ComShift(b, rot);
        ref var v = ref b.VelocityRef;
        ref var w = ref b.AngularVelocityRef;
        float invM = 1f / b.Mass;

        var accel = b.ForceAccum * invM;
        if (b.UseGravity) accel += Physics.Gravity;
        v += accel * dt;
        if (b.TorqueAccum != Vector3.Zero)
        {
            ShapeMath.Axes(rot, out var ax, out var ay, out var az);
            w += InvInertia(b, ax, ay, az, b.TorqueAccum) * dt;
        }
        b.ForceAccum = Vector3.Zero;
        b.TorqueAccum = Vector3.Zero;
        if (b.Drag > 0f) v *= 1f / (1f + b.Drag * dt);
        if (b.AngularDrag > 0f) w *= 1f / (1f + b.AngularDrag * dt);
        ApplyConstraints(b.Constraints, ref v, ref w);
        b.ClampSpin();

        // Substeps keep a fast piece from passing through a thin floor.
        float travel = v.Length() * dt;
        int sub = travel > b.MinExtent ? Math.Min(8, (int)MathF.Ceiling(travel / b.MinExtent)) : 1;
        float h = dt / sub;
        b.ContactsNext.Clear();
        bool touched = false;
        for (int s = 0; s < sub; s++)
        {
            com += v * h;
            rot = Integrate(rot, w, h);
            t.SetPoseFromPhysics(com - ComShift(b, rot), rot);
            int nc = GatherContacts(b, sc);
            if (nc == 0)
            {
                b.WarmCount = 0;
                continue;
            }
            touched = true;
            var before = v;
            Solve(b, ref v, ref w, com, rot, sc, h);
            // The substep moved with the velocity from before friction acted: take back what friction
            // removed, or a piece held on a slope creeps down by each step's pull and never sleeps.
            var correction = Correction(sc) + FrictionShift(sc) * (h / b.Mass);
            if ((b.Constraints & RigidbodyConstraints.FreezePosition) != 0) ApplyConstraints(b.Constraints & RigidbodyConstraints.FreezePosition, ref correction, ref w);
            if (correction != Vector3.Zero)
            {
                com += correction;
                MoveBy(b, t, com - ComShift(b, rot), rot, correction);
            }
            RecordContacts(b, sc, before);
        }
        if (touched) w *= 1f / (1f + ContactAngularDamping * dt);
        ApplyConstraints(b.Constraints, ref v, ref w);

        b.LastVersion = t.Version;
        b.RestPosition = t.Position;
        b.RestRotation = t.Rotation;

        // Slow is not enough: a piece tipping off an edge starts slowly, so it must also keep its
        // pose through the whole wait.
        if (v.LengthSquared() < SleepLinear * SleepLinear && w.LengthSquared() < SleepAngular * SleepAngular)
        {
            if (b.SleepTimer == 0f || (com - b.SleepPosition).LengthSquared() > SleepDrift * SleepDrift || Rot.Angle(rot, b.SleepRotation) > SleepTurn)
            {
                b.SleepTimer = 0f;
                b.SleepPosition = com;
                b.SleepRotation = rot;
            }
            b.SleepTimer += dt;
            if (b.SleepTimer >= SleepDelay) b.Sleep();
        }
        else
        {
            b.SleepTimer = 0f;
        }
    }

    /// <summary>From the body's origin to its centre of mass, in the world (none for a centred piece).</summary>
    private static Vector3 ComShift(Rigidbody b, Quaternion rot) => b.ComOffset == Vector3.Zero ? Vector3.Zero : Vector3.Transform(b.ComOffset, rot);

    /// <summary>
    /// Writes the pose after a push out: a lone collider's shape, made for the pose before, moves
    /// with it instead of being made again.
    /// </summary>
    private static void MoveBy(Rigidbody b, Transform t, Vector3 position, Quaternion rot, Vector3 offset)
    {
        Collider? lone = b.Colliders.Count == 1 ? b.Colliders[0] : null;
        bool fresh = lone is not null && lone.ShapeTransformVersion == lone.CachedTransform!.Version && lone.ShapeParamVersion == lone.ParamVersion;
        t.SetPoseFromPhysics(position, rot);
        if (!fresh) return;
        lone!.Shape.Translate(offset);
        lone.ShapeTransformVersion = lone.CachedTransform!.Version;
    }

    private int GatherContacts(Rigidbody b, StepScratch sc)
    {
        sc.Count = 0;
        var margin = new Vector3(0.01f);
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var own = b.Colliders[i];
            if (own.IsTrigger) continue;
            own.EnsureShape();
            int ownLayer = own.CachedObject!.Layer;
            int n = Solids.Collect(own.Shape.Min - margin, own.Shape.Max + margin, ref sc.Found);
            var results = sc.Found;
            for (int j = 0; j < n; j++)
            {
                var other = results[j];
                results[j] = null!;
                if (other.IsTrigger) continue;
                var ob = other.Body;
                if (ob == b || (ob is not null && !ob.IsKinematic)) continue;
                if (!Physics.LayersCollide(ownLayer, other.CachedObject!.Layer)) continue;
                Generate(own, other, sc);
            }
        }
        return sc.Count;
    }

    private static void AddContact(StepScratch sc, Collider own, Collider other, int feature, Vector3 point, Vector3 normal, float depth)
    {
        if (sc.Count == sc.Contacts.Length) return;
        // written in place, field by field: the solver's setup fills in the rest
        ref var c = ref sc.Contacts[sc.Count++];
        c.Own = own;
        c.Other = other;
        c.Feature = feature;
        c.Point = point;
        c.Normal = normal;
        c.Depth = depth;
        c.Friction = (own.Friction + other.Friction) * 0.5f;
        c.Restitution = MathF.Max(own.Bounciness, other.Bounciness);
    }

    private static void Generate(Collider own, Collider other, StepScratch sc)
    {
        ref var d = ref own.Shape;
        ref var st = ref other.Shape;
        Vector3 n, onShape;
        float depth;
        switch (d.Kind)
        {
            case ShapeKind.Sphere:
                ShapeMath.SphereContact(st, d.A, d.Radius, out n, out depth, out onShape);
                if (depth > 0f) AddContact(sc, own, other, 0, onShape, n, depth);
                break;
            case ShapeKind.Capsule:
                ShapeMath.SphereContact(st, d.A, d.Radius, out n, out depth, out onShape);
                if (depth > 0f) AddContact(sc, own, other, 0, onShape, n, depth);
                ShapeMath.SphereContact(st, d.B, d.Radius, out n, out depth, out onShape);
                if (depth > 0f) AddContact(sc, own, other, 1, onShape, n, depth);
                ShapeMath.CapsuleContact(st, d.A, d.B, d.Radius, out n, out depth, out onShape, out var onSegment);
                float r2 = d.Radius * d.Radius * 0.0625f;
                if (depth > 0f && (onSegment - d.A).LengthSquared() > r2 && (onSegment - d.B).LengthSquared() > r2) AddContact(sc, own, other, 2, onShape, n, depth);
                break;
            default:
                if (st.Kind == ShapeKind.Box)
                {
                    CornersInside(sc, own, other, d, st, 0, 1f);
                    if (CornersMayMeet(st, d)) CornersInside(sc, own, other, st, d, 8, -1f);
                }
                else
                {
                    ShapeMath.CapsuleContact(d, st.A, st.B, st.Radius, out n, out depth, out onShape, out _);
                    if (depth > 0f) AddContact(sc, own, other, 0, onShape, -n, depth);
                }
                break;
        }
    }

    /// <summary>
    /// The corners of one box inside the other, each pushed out through the other's nearest face:
    /// the corners are walked in the other's frame, so each costs a few adds.
    /// </summary>
    private static void CornersInside(StepScratch sc, Collider own, Collider other, in WorldShape corners, in WorldShape box, int feature, float sign)
    {
        var h = box.Half;
        var lc = box.ToLocal(corners.A);
        var lx = box.DirToLocal(corners.AxisX) * corners.Half.X;
        var ly = box.DirToLocal(corners.AxisY) * corners.Half.Y;
        var lz = box.DirToLocal(corners.AxisZ) * corners.Half.Z;
        for (int i = 0; i < 8; i++)
        {
            var l = lc + ((i & 1) != 0 ? lx : -lx) + ((i & 2) != 0 ? ly : -ly) + ((i & 4) != 0 ? lz : -lz);
            float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
            if (dx <= 0f || dy <= 0f || dz <= 0f) continue;
            Vector3 ln;
            float depth;
            if (dy <= dx && dy <= dz)
            {
                ln = new Vector3(0f, l.Y >= 0f ? 1f : -1f, 0f);
                depth = dy;
            }
            else if (dx <= dz)
            {
                ln = new Vector3(l.X >= 0f ? 1f : -1f, 0f, 0f);
                depth = dx;
            }
            else
            {
                ln = new Vector3(0f, 0f, l.Z >= 0f ? 1f : -1f);
                depth = dz;
            }
            AddContact(sc, own, other, feature + i, corners.BoxCorner(i), box.DirToWorld(ln) * sign, depth);
        }
    }

    /// <summary>
    /// Whether any corner of one box can lie in the other's bounds: its corners sit on a sphere
    /// round its centre, which a far smaller box (a piece on the ground) lies wholly inside.
    /// </summary>
    private static bool CornersMayMeet(in WorldShape corners, in WorldShape box)
    {
        float r2 = corners.Half.LengthSquared();
        var near = Vector3.Clamp(corners.A, box.Min, box.Max) - corners.A;
        var far = Vector3.Max(Vector3.Abs(box.Min - corners.A), Vector3.Abs(box.Max - corners.A));
        return near.LengthSquared() <= r2 && far.LengthSquared() >= r2;
    }

    /// <summary>Sequential impulses against immovable colliders: normal impulses with restitution, then Coulomb friction.</summary>
    private void Solve(Rigidbody b, ref Vector3 velocity, ref Vector3 angular, Vector3 com, Quaternion rot, StepScratch sc, float h)
    {
        int nc = sc.Count;
        var v = velocity;
        var w = angular;
        float invM = 1f / b.Mass;
        ShapeMath.Axes(rot, out var ax, out var ay, out var az);
        var contacts = sc.Contacts;
        for (int k = 0; k < nc; k++)
        {
            ref var c = ref contacts[k];
            c.R = c.Point - com;
            c.RN = Vector3.Cross(c.R, c.Normal);
            c.AngN = InvInertia(b, ax, ay, az, c.RN);
            c.Kn = 1f / (invM + Dot(c.RN, c.AngN));
            // (w x r) . n == w . (r x n)
            float vn = Dot(v, c.Normal) + Dot(w, c.RN);
            c.Target = vn < -RestitutionThreshold ? -c.Restitution * vn : 0f;
            c.AccN = 0f;
            c.Acc1 = c.Acc2 = 0f;
            var n = c.Normal;
            c.T1 = Vector3.Normalize(MathF.Abs(n.X) < 0.57f ? new Vector3(0f, n.Z, -n.Y) : new Vector3(n.Y, -n.X, 0f));
            c.T2 = Vector3.Cross(n, c.T1);
            c.RT1 = Vector3.Cross(c.R, c.T1);
            c.RT2 = Vector3.Cross(c.R, c.T2);
            c.Ang1 = InvInertia(b, ax, ay, az, c.RT1);
            c.Ang2 = InvInertia(b, ax, ay, az, c.RT2);
            c.K1 = 1f / (invM + Dot(c.RT1, c.Ang1));
            c.K2 = 1f / (invM + Dot(c.RT2, c.Ang2));
        }
        if (b.WarmCount > 0) WarmStart(b, ref v, ref w, sc, h);
        float settled = 1e-3f * b.Mass;
        for (int it = 0; it < SolverIterations; it++)
        {
            float change = 0f;
            for (int k = 0; k < nc; k++)
            {
                ref var c = ref contacts[k];
                float vn = Dot(v, c.Normal) + Dot(w, c.RN);
                float acc = c.AccN + (c.Target - vn) * c.Kn;
                if (acc < 0f) acc = 0f;
                float dj = acc - c.AccN;
                c.AccN = acc;
                if (dj != 0f)
                {
                    v += c.Normal * (dj * invM);
                    w += c.AngN * dj;
                    float a = dj < 0f ? -dj : dj;
                    if (a > change) change = a;
                }
                // no push and no friction held: friction's limit is nought, so its row would change nothing
                if (acc == 0f && c.Acc1 == 0f && c.Acc2 == 0f) continue;

                float v1 = Dot(v, c.T1) + Dot(w, c.RT1);
                float v2 = Dot(v, c.T2) + Dot(w, c.RT2);
                float n1 = c.Acc1 - v1 * c.K1;
                float n2 = c.Acc2 - v2 * c.K2;
                float limit = c.Friction * acc;
                float len2 = n1 * n1 + n2 * n2;
                if (len2 > limit * limit)
                {
                    float scale = len2 > 1e-24f ? limit / MathF.Sqrt(len2) : 0f;
                    n1 *= scale;
                    n2 *= scale;
                }
                float d1 = n1 - c.Acc1, d2 = n2 - c.Acc2;
                c.Acc1 = n1;
                c.Acc2 = n2;
                if (d1 != 0f || d2 != 0f)
                {
                    v += (c.T1 * d1 + c.T2 * d2) * invM;
                    w += c.Ang1 * d1 + c.Ang2 * d2;
                    float a = MathF.Max(d1 < 0f ? -d1 : d1, d2 < 0f ? -d2 : d2);
                    if (a > change) change = a;
                }
            }
            // Settled: a further pass would change the velocity by a fraction of a millimetre a second.
            if (change < settled) break;
        }
        for (int k = 0; k < nc; k++)
        {
            ref var c = ref contacts[k];
            c.AccT = c.T1 * c.Acc1 + c.T2 * c.Acc2;
        }
        KeepWarm(b, sc, h);
        velocity = v;
        angular = w;
    }

    /// <summary>
    /// A contact that touched in the body's last substep starts from the push it ended with there,
    /// so a piece at rest needs one pass to confirm it (the targets were taken before).
    /// </summary>
    private void WarmStart(Rigidbody b, ref Vector3 v, ref Vector3 w, StepScratch sc, float h)
    {
        int nc = sc.Count;
        var warm = _warm;
        int first = b.WarmSlot * WarmPerBody, count = b.WarmCount;
        float invM = 1f / b.Mass;
        var contacts = sc.Contacts;
        for (int k = 0; k < nc; k++)
        {
            ref var c = ref contacts[k];
            for (int i = first; i < first + count; i++)
            {
                ref var last = ref warm[i];
                if (last.Feature != c.Feature || last.Other != c.Other || last.Own != c.Own) continue;
                float normal = last.Normal * h;
                float a1 = Vector3.Dot(last.Friction, c.T1) * h, a2 = Vector3.Dot(last.Friction, c.T2) * h;
                float limit = c.Friction * normal, len2 = a1 * a1 + a2 * a2;
                if (len2 > limit * limit)
                {
                    float scale = len2 > 1e-24f ? limit / MathF.Sqrt(len2) : 0f;
                    a1 *= scale;
                    a2 *= scale;
                }
                c.AccN = normal;
                c.Acc1 = a1;
                c.Acc2 = a2;
                v += (c.Normal * normal + c.T1 * a1 + c.T2 * a2) * invM;
                w += c.AngN * normal + c.Ang1 * a1 + c.Ang2 * a2;
                break;
            }
        }
    }

    private void KeepWarm(Rigidbody b, StepScratch sc, float h)
    {
        var warm = _warm;
        int first = b.WarmSlot * WarmPerBody;
        int n = Math.Min(sc.Count, WarmPerBody);
        float perSecond = 1f / h;
        for (int k = 0; k < n; k++)
        {
            ref var c = ref sc.Contacts[k];
            warm[first + k] = new WarmContact { Own = c.Own, Other = c.Other, Feature = c.Feature, Normal = c.AccN * perSecond, Friction = c.AccT * perSecond };
        }
        if (n < b.WarmCount) Array.Clear(warm, first + n, b.WarmCount - n);
        b.WarmCount = n;
    }

    // As many as a box resting on two faces makes; a rarer crowd of contacts starts cold.
    private const int WarmPerBody = 8;

    // Every stepped body's warm contacts in one array, a slot of WarmPerBody each: a slot is taken
    // on a body's first step and given back when it leaves the world, so pooled pieces coming and
    // going reuse slots, and the array only grows (by doubling) on the world's thread.
    private WarmContact[] _warm = new WarmContact[WarmPerBody * 64];
    private int _warmSlots;
    private int[] _freeWarm = new int[16];
    private int _freeWarmCount;

    private void EnsureWarmSlot(Rigidbody b)
    {
        if (b.WarmSlot >= 0) return;
        if (_freeWarmCount > 0)
        {
            b.WarmSlot = _freeWarm[--_freeWarmCount];
            return;
        }
        if ((_warmSlots + 1) * WarmPerBody > _warm.Length) Array.Resize(ref _warm, _warm.Length * 2);
        b.WarmSlot = _warmSlots++;
    }

    /// <summary>Its last contacts say nothing about where it is now: they start cold.</summary>
    private void ForgetContacts(Rigidbody b)
    {
        if (b.WarmCount == 0) return;
        Array.Clear(_warm, b.WarmSlot * WarmPerBody, b.WarmCount);
        b.WarmCount = 0;
    }

    private void ReleaseWarmSlot(Rigidbody b)
    {
        ForgetContacts(b);
        if (b.WarmSlot < 0) return;
        if (_freeWarmCount == _freeWarm.Length) Array.Resize(ref _freeWarm, _freeWarmCount * 2);
        _freeWarm[_freeWarmCount++] = b.WarmSlot;
        b.WarmSlot = -1;
    }

    private static Vector3 FrictionShift(StepScratch sc)
    {
        var sum = Vector3.Zero;
        for (int k = 0; k < sc.Count; k++) sum += sc.Contacts[k].AccT;
        return sum;
    }

    /// <summary>Pushes the body out along the contact normals, each overlap counted once even when several contacts share a face.</summary>
    private static Vector3 Correction(StepScratch sc)
    {
        var correction = Vector3.Zero;
        for (int k = 0; k < sc.Count; k++)
        {
            ref var c = ref sc.Contacts[k];
            float d = c.Depth - Vector3.Dot(correction, c.Normal);
            if (d > Slop) correction += c.Normal * ((d - Slop) * Baumgarte);
        }
        return correction;
    }

    private static void RecordContacts(Rigidbody b, StepScratch sc, Vector3 velocity)
    {
        var list = b.ContactsNext;
        int nc = sc.Count;
        for (int k = 0; k < nc; k++)
        {
            ref var c = ref sc.Contacts[k];
            if (IndexOf(list, c.Own, c.Other) >= 0) continue;
            list.Add(new BodyContact { Own = c.Own, Other = c.Other, Point = c.Point, Normal = c.Normal, RelativeVelocity = velocity });
        }
        Array.Clear(sc.Contacts, 0, nc);
    }

    private static int IndexOf(List<BodyContact> list, Collider own, Collider other)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Own == own && list[i].Other == other) return i;
        }
        return -1;
    }

    private void DiffBodyContacts(Rigidbody b) => DiffContacts(b.Contacts, b.ContactsNext);

    private void DiffContacts(List<BodyContact> current, List<BodyContact> next)
    {
        if (current.Count == 0 && next.Count == 0) return;
        for (int i = 0; i < next.Count; i++)
        {
            var c = next[i];
            if (IndexOf(current, c.Own, c.Other) >= 0) continue;
            c.Own.BodyContactCount++;
            c.Other.BodyContactCount++;
            Queue(new PendingEvent { Kind = CollisionEnter, A = c.Own, B = c.Other, Point = c.Point, Normal = c.Normal, RelativeVelocity = c.RelativeVelocity });
        }
        for (int i = 0; i < current.Count; i++)
        {
            var c = current[i];
            if (IndexOf(next, c.Own, c.Other) >= 0) continue;
            c.Own.BodyContactCount--;
            c.Other.BodyContactCount--;
            Queue(new PendingEvent { Kind = CollisionExit, A = c.Own, B = c.Other, Point = c.Point, Normal = c.Normal });
        }
        current.Clear();
        for (int i = 0; i < next.Count; i++) current.Add(next[i]);
        next.Clear();
    }

    /// <summary>Ends a contact list's contacts (all, or those involving one collider) with exit events.</summary>
    private void EndContacts(List<BodyContact> list, Collider? only)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (only is not null && c.Own != only && c.Other != only) continue;
            list.RemoveAt(i);
            c.Own.BodyContactCount--;
            c.Other.BodyContactCount--;
            Queue(new PendingEvent { Kind = CollisionExit, A = c.Own, B = c.Other, Point = c.Point, Normal = c.Normal });
        }
    }

    private void EndBodyContacts(Rigidbody b, Collider? only) => EndContacts(b.Contacts, only);

    private void EndControllerContacts(CharacterController cc, Collider? only) => EndContacts(cc.Contacts, only);

    private void RemoveBodyContactsWith(Collider c)
    {
        if (c.Body is { } own && own.Contacts.Count > 0) EndBodyContacts(own, c);
        for (int i = 0; i < _bodyCount && c.BodyContactCount > 0; i++)
        {
            var b = _bodies[i];
            if (b.Contacts.Count > 0) EndBodyContacts(b, c);
        }
        for (int i = 0; i < _controllers.Count && c.BodyContactCount > 0; i++)
        {
            var cc = _controllers[i];
            if (cc.Contacts.Count > 0) EndControllerContacts(cc, c);
        }
    }

    private bool ContactAlive(Collider own, Collider other)
    {
        if (own.World != this || other.World != this) return false;
        if (own is CharacterController cc) return IndexOf(cc.Contacts, own, other) >= 0;
        return own.Body is { } b && IndexOf(b.Contacts, own, other) >= 0;
    }
}
