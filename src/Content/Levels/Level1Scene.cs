using Fellwright.Engine;

namespace Fellwright.Content.Levels;

/// <summary>Level 1: the first forest and its base, from its table.</summary>
public static class Level1Scene
{
    public const string Name = "S_Level_1";
    public const int DatabaseId = 1;
    public const string Table = "level_1";

    public static void Build(Scene scene) => LevelScene.Build(scene, Table);
}
