using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// Ready-made composed models built of primitives, for placeholders and previews. Each stands on
/// its origin (y = 0 is the ground) and faces +Z. Slot 0 is the main body, slot 1 the secondary
/// parts (foliage, tyres, clothes), so a renderer with two materials can tint them apart.
/// Models are shared; the same call returns the same mesh for the world's lifetime.
/// </summary>
public static class Models
{
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    static Models() => EngineStatics.RegisterReset(Cache.Clear);

    private static readonly float[] Sides = { -1f, 1f };
    private static readonly float[] TruckAxles = { 1.9f, -0.3f, -1.6f };
    private static readonly Color Bark = new(0.42f, 0.29f, 0.18f);
    private static readonly Color Leaf = new(0.30f, 0.58f, 0.24f);
    private static readonly Color LeafLight = new(0.42f, 0.68f, 0.28f);
    private static readonly Color Pine = new(0.17f, 0.44f, 0.27f);
    private static readonly Color Stone = new(0.55f, 0.55f, 0.56f);
    private static readonly Color StoneDark = new(0.44f, 0.44f, 0.46f);
    private static readonly Color Tyre = new(0.13f, 0.13f, 0.14f);
    private static readonly Color Glass = new(0.62f, 0.78f, 0.86f);

    public static Mesh Tree() => Get("Tree", () => new MeshBuilder()
        .Add(PrimitiveType.Cylinder, new Vector3(0f, 0.9f, 0f), new Vector3(0.32f, 0.9f, 0.32f), Bark)
        .Add(PrimitiveType.Sphere, new Vector3(0f, 2.55f, 0f), new Vector3(2.1f, 1.9f, 2.1f), Leaf, materialSlot: 1)
        .Add(PrimitiveType.Sphere, new Vector3(0.55f, 3.05f, 0.25f), new Vector3(1.3f), LeafLight, materialSlot: 1)
        .Add(PrimitiveType.Sphere, new Vector3(-0.5f, 2.9f, -0.35f), new Vector3(1.2f), LeafLight, materialSlot: 1)
        .Build("Tree"));

    public static Mesh PineTree() => Get("PineTree", () => new MeshBuilder()
        .Add(PrimitiveType.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(0.28f, 0.6f, 0.28f), Bark)
        .Add(PrimitiveType.Cone, new Vector3(0f, 1.7f, 0f), new Vector3(2.2f, 1.6f, 2.2f), Pine, materialSlot: 1)
        .Add(PrimitiveType.Cone, new Vector3(0f, 2.6f, 0f), new Vector3(1.7f, 1.4f, 1.7f), Pine, materialSlot: 1)
        .Add(PrimitiveType.Cone, new Vector3(0f, 3.4f, 0f), new Vector3(1.15f, 1.2f, 1.15f), Pine, materialSlot: 1)
        .Build("PineTree"));

    public static Mesh Rock() => Get("Rock", () => new MeshBuilder()
        .Add(PrimitiveType.Sphere, new Vector3(0f, 0.3f, 0f), new Vector3(1.3f, 0.8f, 1.05f), Stone, new Vector3(0f, 20f, 0f))
        .Add(PrimitiveType.Sphere, new Vector3(0.45f, 0.22f, 0.3f), new Vector3(0.75f, 0.55f, 0.7f), StoneDark, new Vector3(0f, 35f, 0f))
        .Add(PrimitiveType.Sphere, new Vector3(-0.5f, 0.16f, -0.25f), new Vector3(0.6f, 0.4f, 0.55f), StoneDark)
        .Build("Rock"));

    public static Mesh Tractor() => Get("Tractor", () =>
    {
        var red = new Color(0.80f, 0.16f, 0.10f);
        var redDark = new Color(0.62f, 0.11f, 0.08f);
        var rim = new Color(0.95f, 0.78f, 0.15f);
        var b = new MeshBuilder()
            .Add(PrimitiveType.Cube, new Vector3(0f, 0.85f, -0.15f), new Vector3(1.0f, 0.6f, 1.5f), red)
            .Add(PrimitiveType.Cube, new Vector3(0f, 0.95f, 0.95f), new Vector3(0.8f, 0.6f, 1.0f), red)
            .Add(PrimitiveType.Cube, new Vector3(0f, 0.8f, 1.48f), new Vector3(0.7f, 0.4f, 0.08f), Tyre, materialSlot: 1)
            .Add(PrimitiveType.Cube, new Vector3(0f, 1.65f, -0.45f), new Vector3(1.05f, 1.0f, 0.95f), Glass)
            .Add(PrimitiveType.Cube, new Vector3(0f, 2.2f, -0.45f), new Vector3(1.2f, 0.12f, 1.1f), redDark)
            .Add(PrimitiveType.Cylinder, new Vector3(0.25f, 1.6f, 1.2f), new Vector3(0.08f, 0.35f, 0.08f), Tyre, materialSlot: 1);
        foreach (float side in Sides)
        {
            // Big rear wheels, small front ones; cylinders lie on their side with the axle along X.
            b.Add(PrimitiveType.Cylinder, new Vector3(side * 0.72f, 0.65f, -0.5f), new Vector3(1.3f, 0.2f, 1.3f), Tyre, new Vector3(0f, 0f, 90f), 1);
            b.Add(PrimitiveType.Cylinder, new Vector3(side * 0.83f, 0.65f, -0.5f), new Vector3(0.6f, 0.03f, 0.6f), rim, new Vector3(0f, 0f, 90f));
            b.Add(PrimitiveType.Cylinder, new Vector3(side * 0.55f, 0.38f, 0.95f), new Vector3(0.76f, 0.14f, 0.76f), Tyre, new Vector3(0f, 0f, 90f), 1);
            b.Add(PrimitiveType.Cylinder, new Vector3(side * 0.63f, 0.38f, 0.95f), new Vector3(0.36f, 0.02f, 0.36f), rim, new Vector3(0f, 0f, 90f));
        }
        return b.Build("Tractor");
    });

    public static Mesh Truck() => Get("Truck", () =>
    {
        var paint = new Color(0.18f, 0.38f, 0.72f);
        var cargo = new Color(0.88f, 0.86f, 0.80f);
        var chassis = new Color(0.25f, 0.25f, 0.27f);
        var b = new MeshBuilder()
            .Add(PrimitiveType.Cube, new Vector3(0f, 0.75f, 0f), new Vector3(1.6f, 0.35f, 5.4f), chassis, materialSlot: 1)
            .Add(PrimitiveType.Cube, new Vector3(0f, 1.55f, 1.9f), new Vector3(1.9f, 1.5f, 1.5f), paint)
            .Add(PrimitiveType.Cube, new Vector3(0f, 1.85f, 2.62f), new Vector3(1.7f, 0.7f, 0.08f), Glass)
            .Add(PrimitiveType.Cube, new Vector3(0f, 1.9f, -0.8f), new Vector3(2.0f, 2.0f, 3.6f), cargo, materialSlot: 1);
        foreach (float side in Sides)
        {
            foreach (float z in TruckAxles)
                b.Add(PrimitiveType.Cylinder, new Vector3(side * 0.85f, 0.45f, z), new Vector3(0.9f, 0.15f, 0.9f), Tyre, new Vector3(0f, 0f, 90f), 1);
        }
        return b.Build("Truck");
    });

    public static Mesh Person() => Get("Person", () =>
    {
        var skin = new Color(0.94f, 0.76f, 0.60f);
        var shirt = new Color(0.76f, 0.20f, 0.17f);
        var trousers = new Color(0.22f, 0.28f, 0.45f);
        var boots = new Color(0.30f, 0.20f, 0.12f);
        var b = new MeshBuilder();
        foreach (float side in Sides)
        {
            b.Add(PrimitiveType.Capsule, new Vector3(side * 0.12f, 0.45f, 0f), new Vector3(0.2f, 0.4f, 0.2f), trousers, materialSlot: 1);
            b.Add(PrimitiveType.Cube, new Vector3(side * 0.12f, 0.06f, 0.04f), new Vector3(0.18f, 0.12f, 0.3f), boots, materialSlot: 1);
            b.Add(PrimitiveType.Capsule, new Vector3(side * 0.34f, 1.15f, 0f), new Vector3(0.14f, 0.32f, 0.14f), shirt, new Vector3(0f, 0f, side * 8f));
        }
        b.Add(PrimitiveType.Capsule, new Vector3(0f, 1.15f, 0f), new Vector3(0.48f, 0.36f, 0.3f), shirt);
        b.Add(PrimitiveType.Sphere, new Vector3(0f, 1.66f, 0f), new Vector3(0.3f), skin);
        b.Add(PrimitiveType.Cylinder, new Vector3(0f, 1.82f, 0f), new Vector3(0.32f, 0.04f, 0.32f), trousers, materialSlot: 1);
        return b.Build("Person");
    });

    private static Mesh Get(string key, Func<Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = build();
            return mesh;
        }
    }
}
