using System.Numerics;

namespace Fellwright.Engine;

public sealed partial class PhysicsWorld
{
    private Collider[] _moveCandidates = new Collider[32];

    /// <summary>
    /// Moves a controller in steps of at most half its radius; after each step it is pushed out of
    /// whatever it overlaps and the rest of the motion loses the part going into that surface, so it
    /// stops at walls and slides along them.
    /// </summary>
    internal CollisionFlags MoveController(CharacterController cc, Vector3 motion)
    {
        if (Physics.AutoSyncTransforms) SyncTransforms();
        var t = cc.CachedTransform!;
        cc.EnsureShape();
        var start = t.Position;
        var shape = cc.Shape;
        float r = shape.Radius;
        var offA = shape.A - start;
        var offB = shape.B - start;
        float skin = cc.SkinWidth;
        if (motion.LengthSquared() < cc.MinMoveDistance * cc.MinMoveDistance) motion = Vector3.Zero;

        var margin = new Vector3(skin);
        int n = Grid.Query(Vector3.Min(shape.Min, shape.Min + motion) - margin, Vector3.Max(shape.Max, shape.Max + motion) + margin);
        if (_moveCandidates.Length < n) Array.Resize(ref _moveCandidates, Math.Max(n, _moveCandidates.Length * 2));
        var results = Grid.Results;
        int layer = cc.CachedObject!.Layer;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var c = results[i];
            if (c == cc || c.IsTrigger || !Physics.LayersCollide(layer, c.CachedObject!.Layer) || c.CachedTransform!.IsChildOf(t)) continue;
            c.EnsureShape();
            _moveCandidates[count++] = c;
        }

        var pos = start;
        var remaining = motion;
        var flags = CollisionFlags.None;
        float groundCos = MathF.Max(0.3f, MathF.Cos(cc.SlopeLimit * Mathf.Deg2Rad) - 0.01f);
        float length = motion.Length();
        float stepLength = MathF.Max(r * 0.5f, 0.02f);
        int steps = length > 0f ? Math.Clamp((int)MathF.Ceiling(length / stepLength), 1, 128) : 1;
        for (int s = 0; s < steps; s++)
        {
            var step = remaining / (steps - s);
            pos += step;
            remaining -= step;
            for (int iteration = 0; iteration < 4; iteration++)
            {
                bool pushed = false;
                for (int k = 0; k < count; k++)
                {
                    ShapeMath.CapsuleContact(_moveCandidates[k].Shape, pos + offA, pos + offB, r, out var normal, out float depth, out _, out _);
                    if (depth <= 1e-5f) continue;
                    pushed = true;
                    if (normal.Y >= groundCos)
                    {
                        // Ground: out straight up and the fall ends, so gravity on a walkable slope
                        // does not become a slide downhill and walking up it keeps its ground speed.
                        pos.Y += depth / normal.Y + 1e-5f;
                        flags |= CollisionFlags.Below;
                        if (remaining.Y < 0f) remaining.Y = 0f;
                        continue;
                    }
                    pos += normal * (depth + 1e-5f);
                    flags |= normal.Y <= -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
                    float into = Vector3.Dot(remaining, normal);
                    if (into < 0f) remaining -= normal * into;
                }
                if (!pushed) break;
            }
        }

        // What it touches now (within the skin), and whether any of it is ground.
        bool grounded = (flags & CollisionFlags.Below) != 0;
        var next = cc.ContactsNext;
        next.Clear();
        float dt = Time.DeltaTime;
        var velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        for (int k = 0; k < count; k++)
        {
            var c = _moveCandidates[k];
            ShapeMath.CapsuleContact(c.Shape, pos + offA, pos + offB, r + skin, out var normal, out float depth, out var onShape, out _);
            if (depth <= 0f) continue;
            if (normal.Y >= groundCos) grounded = true;
            next.Add(new BodyContact { Own = cc, Other = c, Point = onShape, Normal = normal, RelativeVelocity = velocity });
        }
        Array.Clear(_moveCandidates, 0, count);

        if (pos != start) t.Position = pos;
        cc.SetMotionResult(velocity, grounded, flags);
        RefreshCollider(cc);
        int first = _eventCount;
        DiffContacts(cc.Contacts, next);
        Dispatch(first);
        return flags;
    }
}
