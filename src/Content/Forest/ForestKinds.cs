using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;

namespace Fellwright.Content.Forest;

/// <summary>A level's piece kinds, from its table: logs from the trees, stones from the rocks, each with a look and a price per refinement state.</summary>
public static class ForestKinds
{
    public const string LogId = "log";
    public const string StoneId = "stone";

    public sealed class Kinds
    {
        public required ChoppableResourceType Log;
        public required ChoppableResourceType Stone;
        public required Material PieceMaterial;
        /// <summary>Pieces a tree or a rock throws over its life.</summary>
        public required int LogPieces;
        public required int StonePieces;
        public required int LogRarity;
        public required int StoneRarity;
    }

    public static Kinds Create(Levels.LevelTable.KindsTable table)
    {
        // One white material: the parts' own colours show through it, and every piece shares it.
        var white = new Material(Color.White) { Name = "Piece Material" };
        // The truck pays the first price, the mini-truck the refined one the sawmill makes.
        var log = Kind(table.Log, "Log", "Tree Health", ForestLayers.Choppable, white);
        var stone = Kind(table.Stone, "Stone", "Rock Health", ForestLayers.Drillable, white);
        return new Kinds
        {
            Log = log, Stone = stone, PieceMaterial = white,
            LogPieces = table.Log.Pieces, StonePieces = table.Stone.Pieces, LogRarity = table.Log.Rarity, StoneRarity = table.Stone.Rarity,
        };
    }

    private static ChoppableResourceType Kind(Levels.LevelTable.KindRow row, string label, string healthName, int layer, Material material)
    {
        var health = DataAsset.Create<IntAsset>(healthName);
        health._value = row.Health;
        var kind = DataAsset.Create<ChoppableResourceType>(label + " Kind");
        kind.Id = row.Id;
        kind.Name = row.Name;
        kind.Icon = Sprite.CreateIcon(label + " Icon", SpriteShape.Circle, Levels.LevelTable.C(row.Icon));
        kind.Layer = LayerMask.FromLayers(layer);
        kind.Health = health;
        kind.CanIncreaseXp = true;
        kind._xpAmount = row.Xp;
        kind.Models = row.Models.Select(m => new ModelsNames
        {
            Mesh = PieceMesh(m.Shape, m.Colors.Select(Levels.LevelTable.C).ToArray()), Materials = new[] { material }, Name = m.Name, Price = m.Price,
        }).ToArray();
        return kind;
    }

    /// <summary>A piece's look by its shape's name; the first colour is the body, a second the cut faces or the fleck.</summary>
    private static Mesh PieceMesh(string shape, Color[] colors)
    {
        var c = colors[0];
        var second = colors.Length > 1 ? colors[1] : c;
        return shape switch
        {
            // A log lying along its forward axis, with light cut faces at both ends.
            "log" => new MeshBuilder()
                .Add(PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.34f, 0.42f, 0.34f), c, new Vector3(90f, 0f, 0f))
                .Add(PrimitiveType.Cylinder, new Vector3(0f, 0f, 0.42f), new Vector3(0.28f, 0.01f, 0.28f), second, new Vector3(90f, 0f, 0f))
                .Add(PrimitiveType.Cylinder, new Vector3(0f, 0f, -0.42f), new Vector3(0.28f, 0.01f, 0.28f), second, new Vector3(90f, 0f, 0f))
                .Build("Log Piece " + c),
            "plank" => new MeshBuilder().Add(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.4f, 0.14f, 0.84f), c).Build("Plank Piece " + c),
            "crate" => new MeshBuilder()
                .Add(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.5f, 0.4f, 0.5f), c)
                .Add(PrimitiveType.Cube, new Vector3(0f, 0.21f, 0f), new Vector3(0.52f, 0.03f, 0.1f), new Color(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f))
                .Build("Crate Piece " + c),
            "stone" => new MeshBuilder().Add(PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.5f, 0.36f, 0.46f), c, new Vector3(0f, 25f, 0f)).Build("Stone Piece " + c),
            "ore" => new MeshBuilder()
                .Add(PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.5f, 0.38f, 0.46f), c, new Vector3(0f, 25f, 0f))
                .Add(PrimitiveType.Sphere, new Vector3(0.1f, 0.12f, 0.05f), new Vector3(0.18f), second)
                .Build("Ore Piece " + c),
            "brick" => new MeshBuilder().Add(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.5f, 0.24f, 0.34f), c).Build("Brick Piece " + c),
            "ingot" => new MeshBuilder().Add(PrimitiveType.Cube, Vector3.Zero, new Vector3(0.46f, 0.2f, 0.3f), c).Build("Ingot Piece " + c),
            _ => throw new InvalidDataException("unknown piece shape '" + shape + "'"),
        };
    }
}

/// <summary>The levels' physics layers.</summary>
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
