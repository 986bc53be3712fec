using System.Numerics;

namespace Fellwright.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

public enum ForceMode
{
    /// <summary>Continuous force, scaled by the step and the mass.</summary>
    Force,
    /// <summary>Continuous acceleration, scaled by the step.</summary>
    Acceleration,
    /// <summary>Instant change of momentum.</summary>
    Impulse,
    /// <summary>Instant change of velocity.</summary>
    VelocityChange,
}

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a ray cast reports about its hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Collider Collider { get; }
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// Names of the 32 physics layers. Content fills in the game's layers at start-up; the first
/// few carry the engine's usual names.
/// </summary>
public static class LayerNames
{
    private static readonly string[] Names = new string[32];

    static LayerNames()
    {
        EngineStatics.RegisterReset(Reset);
        Reset();
    }

    private static void Reset()
    {
        Array.Fill(Names, string.Empty);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>Names a layer; an empty name frees it.</summary>
    public static void Set(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31");
        Names[layer] = name ?? string.Empty;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
        {
            if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The layer's name, or the empty string for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer <= 31 ? Names[layer] : string.Empty;

    /// <summary>A mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}

/// <summary>
/// The physics settings and queries of the running world. Queries see the current transforms
/// (moved objects are synced first, see <see cref="AutoSyncTransforms"/>).
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    private static readonly int[] CollisionMasks = new int[32];

    static Physics()
    {
        EngineStatics.RegisterReset(Reset);
        Reset();
    }

    private static void Reset()
    {
        Gravity = new Vector3(0f, -9.81f, 0f);
        QueriesHitTriggers = true;
        AutoSyncTransforms = true;
        Array.Fill(CollisionMasks, AllLayers);
    }

    public static Vector3 Gravity { get; set; }

    /// <summary>Whether queries report triggers when they do not say otherwise.</summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>Queries sync moved transforms first (a scan of version numbers); off, they see the last physics step.</summary>
    public static bool AutoSyncTransforms { get; set; }

    /// <summary>Makes colliders of the two layers ignore each other (contacts and triggers).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31");
        if (ignore)
        {
            CollisionMasks[layer1] &= ~(1 << layer2);
            CollisionMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            CollisionMasks[layer1] |= 1 << layer2;
            CollisionMasks[layer2] |= 1 << layer1;
        }
        // resting pieces may have lost (or gained) their floor
        PhysicsWorld.Find()?.WakeAll();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !LayersCollide(layer1, layer2);

    /// <summary>The layers that collide with the given one.</summary>
    public static int GetLayerCollisionMask(int layer) => CollisionMasks[layer];

    internal static bool LayersCollide(int a, int b) => (CollisionMasks[a] & (1 << b)) != 0;

    internal static bool HitTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>Brings the physics world up to date with every moved transform.</summary>
    public static void SyncTransforms() => PhysicsWorld.Find()?.SyncTransforms();

    /// <summary>Bumped by every physics step in which a dynamic body moved (a cheap "did anything roll" check).</summary>
    public static int MotionCount => PhysicsWorld.Find()?.MotionCount ?? 0;

    // ----- overlaps -----

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.ForQuery();
        if (world is null) return Array.Empty<Collider>();
        var shape = WorldShape.Sphere(center, MathF.Max(0f, radius));
        int n = world.Overlap(shape, null, layerMask, HitTriggers(triggers));
        return world.CopyOverlapResults(n);
    }

    /// <summary>Fills the buffer with the colliders overlapping the sphere and returns how many; allocates nothing.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.ForQuery();
        if (world is null || results.Length == 0) return 0;
        var shape = WorldShape.Sphere(center, MathF.Max(0f, radius));
        return world.Overlap(shape, results, layerMask, HitTriggers(triggers));
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.ForQuery();
        if (world is null) return false;
        return world.Any(WorldShape.Sphere(center, MathF.Max(0f, radius)), layerMask, HitTriggers(triggers));
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.ForQuery();
        if (world is null) return Array.Empty<Collider>();
        int n = world.Overlap(WorldShape.Box(center, orientation, halfExtents), null, layerMask, HitTriggers(triggers));
        return world.CopyOverlapResults(n);
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.ForQuery();
        if (world is null || results.Length == 0) return 0;
        return world.Overlap(WorldShape.Box(center, orientation, halfExtents), results, layerMask, HitTriggers(triggers));
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.ForQuery();
        return world is not null && world.Any(WorldShape.Box(center, orientation, halfExtents), layerMask, HitTriggers(triggers));
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.ForQuery();
        if (world is null || results.Length == 0) return 0;
        return world.Overlap(WorldShape.Capsule(point0, point1, MathF.Max(0f, radius)), results, layerMask, HitTriggers(triggers));
    }

    // ----- rays -----

    /// <summary>The nearest hit along the ray; a collider that contains the origin is not hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var world = PhysicsWorld.ForQuery();
        if (world is null || ray.Direction == Vector3.Zero || !(maxDistance > 0f)) return false;
        return world.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, HitTriggers(triggers), out hit);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray into the buffer (in no particular order); returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var world = PhysicsWorld.ForQuery();
        if (world is null || results.Length == 0 || ray.Direction == Vector3.Zero || !(maxDistance > 0f)) return 0;
        return world.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, HitTriggers(triggers), results);
    }
}
