/*
 * Builds the two resource kinds of a level in code: Create fills a birch kind and a copper kind
 * and returns them with the material their pieces share. Each kind carries four models, listed
 * from raw piece to most refined, every one a mesh from a shape helper paired with a name and a
 * price by Model. The shape helpers take their colours as arguments, so one shape can serve
 * several refinement states. Nothing is cached, so each call to Create makes a fresh set of
 * assets.
 */
using System.Numerics;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;

namespace Fellwright.Content.Levels;

/// <summary>Level 2's piece kinds: birch logs and copper ore, tougher than level 1's and paying about twice as much.</summary>
public static class Level2Kinds
{
    public const string BirchId = "birch_log";
    public const string CopperId = "copper_ore";

    public static ForestKinds.Kinds Create()
    {
        // All eight models use this one instance, so a change to it shows on every piece; their
        // differing colours go into the meshes instead.
        var white = new Material(Color.White) { Name = "Level 2 Piece Material" };
        var birchHealth = DataAsset.Create<IntAsset>("Birch Health");
        // Half as tough again as level 1's trees: the upgrades bought there are felt here.
        birchHealth._value = 450;
        // Copper needs its own health asset: if it shared birch's, the second write would leave
        // both kinds at 900.
        var copperHealth = DataAsset.Create<IntAsset>("Copper Health");
        copperHealth._value = 900;

        var birch = DataAsset.Create<ChoppableResourceType>("Birch Kind");
        birch.Id = BirchId;
        birch.Name = "白桦木";
        birch.Icon = Sprite.CreateIcon("Birch Icon", SpriteShape.Circle, new Color(0.90f, 0.88f, 0.80f));
        birch.Layer = LayerMask.FromLayers(ForestLayers.Choppable);
        birch.Health = birchHealth;
        birch.CanIncreaseXp = true;
        birch._xpAmount = 8;
        // Each refinement doubles the price, from twice level 1's start.
        birch.Models = new[]
        {
            Model(Log(new Color(0.88f, 0.86f, 0.80f), new Color(0.93f, 0.84f, 0.62f)), white, "白桦原木", 20),
            Model(Plank(new Color(0.95f, 0.88f, 0.70f)), white, "白桦板", 45),
            Model(Plank(new Color(0.98f, 0.94f, 0.82f)), white, "精白桦板", 90),
            Model(Crate(new Color(0.90f, 0.80f, 0.58f)), white, "白桦木箱", 180),
        };

        var copper = DataAsset.Create<ChoppableResourceType>("Copper Kind");
        copper.Id = CopperId;
        copper.Name = "铜矿";
        copper.Icon = Sprite.CreateIcon("Copper Icon", SpriteShape.Circle, new Color(0.80f, 0.48f, 0.26f));
        // Copper is the same resource type as birch; this mask is what puts it with the drillable
        // things instead of the choppable ones.
        copper.Layer = LayerMask.FromLayers(ForestLayers.Drillable);
        copper.Health = copperHealth;
        copper.CanIncreaseXp = true;
        copper._xpAmount = 12;
        copper.Models = new[]
        {
            Model(Ore(new Color(0.62f, 0.45f, 0.32f)), white, "铜矿石", 30),
            Model(Ingot(new Color(0.85f, 0.50f, 0.28f)), white, "铜锭", 65),
            Model(Ingot(new Color(0.92f, 0.60f, 0.35f)), white, "铜板", 130),
            Model(Ingot(new Color(0.98f, 0.76f, 0.40f)), white, "铜器", 260),
        };
        // The slots are roles, not materials: birch fills the log's and copper the stone's.
        return new ForestKinds.Kinds { Log = birch, Stone = copper, PieceMaterial = white };
    }

    private static ModelsNames Model(Mesh mesh, Material material, string name, int price) =>
        new() { Mesh = mesh, Materials = new[] { material }, Name = name, Price = price };

    /// <summary>
    /// The quarter turn about X lays the cylinder along Z. The cut discs sit at z = ±0.42, matching
    /// the bark's 0.42 length scale, so a longer log must move them too; at 0.26 against 0.32 they
    /// leave a rim of bark.
    /// </summary>
    private static Mesh Log(Color bark, Color cut) => new MeshBuilder()
        .Add(PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.32f, 0.42f, 0.32f), bark, new Vector3(90f, 0f, 0f))
        .Add(PrimitiveType.Cylinder, new Vector3(0f, 0f, 0.42f), new Vector3(0.26f, 0.01f, 0.26f), cut, new Vector3(90f, 0f, 0f))
        .Add(PrimitiveType.Cylinder, new Vector3(0f, 0f, -0.42f), new Vector3(0.26f, 0.01f, 0.26f), cut, new Vector3(90f, 0f, 0f))
        .Build("Birch Piece " + bark);

    private static Mesh Plank(Color wood) => new MeshBuilder()
        .Add(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.4f, 0.14f, 0.84f), wood)
        .Build("Birch Plank " + wood);

    /// <summary>
    /// The lid strip is the wood's colour at 80%, so red 0.90 becomes 0.72, and at 0.52 wide it
    /// overhangs the 0.5 box slightly.
    /// </summary>
    private static Mesh Crate(Color wood) => new MeshBuilder()
        .Add(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.5f, 0.4f, 0.5f), wood)
        .Add(PrimitiveType.Cube, new Vector3(0f, 0.21f, 0f), new Vector3(0.52f, 0.03f, 0.1f), new Color(wood.R * 0.8f, wood.G * 0.8f, wood.B * 0.8f))
        .Build("Birch Crate " + wood);

    /// <summary>
    /// Only the body takes the given colour; the small off-centre lump keeps its fixed copper tint.
    /// </summary>
    private static Mesh Ore(Color stone) => new MeshBuilder()
        .Add(PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.5f, 0.38f, 0.46f), stone, new Vector3(0f, 25f, 0f))
        .Add(PrimitiveType.Sphere, new Vector3(0.1f, 0.12f, 0.05f), new Vector3(0.18f), new Color(0.90f, 0.55f, 0.30f))
        .Build("Copper Ore " + stone);

    private static Mesh Ingot(Color metal) => new MeshBuilder()
        .Add(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.46f, 0.2f, 0.3f), metal)
        .Build("Copper Ingot " + metal);
}
