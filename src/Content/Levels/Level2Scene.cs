using Fellwright.Engine;

namespace Fellwright.Content.Levels;

/// <summary>Level 2: a birch and copper forest with a base of its own, from its table; saved in its own database.</summary>
public static class Level2Scene
{
    public const string Name = "S_Level_2";
    public const int DatabaseId = 2;
    public const string Table = "level_2";

    public static void Build(Scene scene) => LevelScene.Build(scene, Table);
}
