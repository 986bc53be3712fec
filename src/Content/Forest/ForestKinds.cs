using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;

namespace Fellwright.Content.Forest;

/// <summary>Level 1's piece kinds: logs from the trees, stones from the rocks, each with a look and a price per refinement state.</summary>
public static class ForestKinds
{
    public const string LogId = "log";
    public const string StoneId = "stone";

    public sealed class Kinds
    {
        public required ChoppableResourceType Log;
        public required ChoppableResourceType Stone;
        public required Material PieceMaterial;
    }

    public static Kinds Create()
    {
        // One white material: the parts' own colours show through it, and every piece shares it.
        var white = new Material(Color.White) { Name = "Piece Material" };
        var logHealth = DataAsset.Create<IntAsset>("Tree Health");
        // 300 health: about three seconds of the starting saw (10 a strike, ten strikes a second).
        logHealth._value = 300;
        var stoneHealth = DataAsset.Create<IntAsset>("Rock Health");
        // A rock holds out twice as long as a tree, and pays better for it.
        stoneHealth._value = 600;

        var log = DataAsset.Create<ChoppableResourceType>("Log Kind");
        log.Id = LogId;
        log.Name = "木头";
        log.Icon = Sprite.CreateIcon("Log Icon", SpriteShape.Circle, new Color(0.70f, 0.48f, 0.26f));
        log.Layer = LayerMask.FromLayers(ForestLayers.Choppable);
        log.Health = logHealth;
        log.CanIncreaseXp = true;
        log._xpAmount = 5;
        // The raw piece and what the sawmill makes of it (one saw, one refinement): the truck pays the
        // first price, the mini-truck the second, so the refined price is what a plank earns.
        log.Models = new[]
        {
            Model(LogMesh(new Color(0.62f, 0.40f, 0.22f), new Color(0.86f, 0.70f, 0.46f)), white, "原木", 10),
            Model(PlankMesh(new Color(0.84f, 0.64f, 0.40f)), white, "木板", 25),
        };

        var stone = DataAsset.Create<ChoppableResourceType>("Stone Kind");
        stone.Id = StoneId;
        stone.Name = "石头";
        stone.Icon = Sprite.CreateIcon("Stone Icon", SpriteShape.Circle, new Color(0.58f, 0.60f, 0.64f));
        stone.Layer = LayerMask.FromLayers(ForestLayers.Drillable);
        stone.Health = stoneHealth;
        stone.CanIncreaseXp = true;
        stone._xpAmount = 8;
        stone.Models = new[]
        {
            Model(StoneMesh(new Color(0.56f, 0.58f, 0.62f)), white, "石块", 15),
            Model(BrickMesh(new Color(0.66f, 0.68f, 0.72f)), white, "石砖", 35),
        };
        return new Kinds { Log = log, Stone = stone, PieceMaterial = white };
    }

    private static ModelsNames Model(Mesh mesh, Material material, string name, int price) =>
        new() { Mesh = mesh, Materials = new[] { material }, Name = name, Price = price };

    /// <summary>A log lying along its forward axis, with light cut faces at both ends.</summary>
    private static Mesh LogMesh(Color bark, Color cut) => new MeshBuilder()
        .Add(PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.34f, 0.42f, 0.34f), bark, new Vector3(90f, 0f, 0f))
        .Add(PrimitiveType.Cylinder, new Vector3(0f, 0f, 0.42f), new Vector3(0.28f, 0.01f, 0.28f), cut, new Vector3(90f, 0f, 0f))
        .Add(PrimitiveType.Cylinder, new Vector3(0f, 0f, -0.42f), new Vector3(0.28f, 0.01f, 0.28f), cut, new Vector3(90f, 0f, 0f))
        .Build("Log Piece " + bark);

    private static Mesh PlankMesh(Color wood) => new MeshBuilder()
        .Add(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.4f, 0.14f, 0.84f), wood)
        .Build("Plank Piece " + wood);


    private static Mesh StoneMesh(Color stone) => new MeshBuilder()
        .Add(PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.5f, 0.36f, 0.46f), stone, new Vector3(0f, 25f, 0f))
        .Build("Stone Piece " + stone);

    private static Mesh BrickMesh(Color stone) => new MeshBuilder()
        .Add(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.5f, 0.24f, 0.34f), stone)
        .Build("Brick Piece " + stone);
}

/// <summary>Level 1's physics layers.</summary>
public static class ForestLayers
{
    public const int Ground = 8;
    public const int Choppable = 9;
    public const int Piece = 10;
    public const int Character = 11;
    public const int Drillable = 13;

    public static void Set()
    {
        LayerNames.Set(Ground, "Ground");
        LayerNames.Set(Choppable, "Choppable");
        LayerNames.Set(Piece, "Piece");
        LayerNames.Set(Character, "Character");
        LayerNames.Set(Drillable, "Drillable");
        // Loose pieces meet the ground and the triggers (default layer) only: the tractor drives
        // through them, trees and rocks do not jam a burst, and pieces do not push each other.
        Physics.IgnoreLayerCollision(Piece, Piece);
        Physics.IgnoreLayerCollision(Piece, Character);
        Physics.IgnoreLayerCollision(Piece, Choppable);
        Physics.IgnoreLayerCollision(Piece, Drillable);
    }
}
