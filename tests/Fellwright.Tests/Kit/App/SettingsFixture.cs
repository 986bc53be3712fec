/*
 * Builds the running world that the settings tests share. It takes the save scenes and adds to
 * level 1 a settings database that stores into save database 0, apart from the levels' own data.
 * Boot returns the world already started, and the caller disposes it.
 */
using Fellwright.App;
using Fellwright.Engine;

namespace Fellwright.Tests.Game.App;

/// <summary>A level with a settings database over the save store and a few defaults.</summary>
internal static class SettingsFixture
{
    public static SettingsDefaultValuesAsset Defaults(params (string Key, string Value)[] values)
    {
        var asset = DataAsset.Create<SettingsDefaultValuesAsset>();
        asset.Strings = values.Select(v => new StringToStringMapping(v.Key, v.Value)).ToArray();
        return asset;
    }

    /// <summary>
    /// Values are kept as text and parsed by their readers. Tests rely on these: fps is an index,
    /// so 1 means the second choice.
    /// </summary>
    public static readonly (string, string)[] Standard = { ("sound", "True"), ("music", "True"), ("vibration", "False"), ("fps", "1"), ("scale", "1") };

    /// <summary>The save scenes with a settings database in level 1, then whatever else the test adds there.</summary>
    public static SceneDefinition[] Scenes(Action<SceneObject>? more = null, params SettingsDefaultValuesAsset[] defaults) =>
        SaveFixture.Scenes(scene =>
        {
            var root = new SceneObject("Settings");
            var holder = DataAsset.Create<SettingsDefaultValuesAssetListHolder>();
            // Assets passed by a test replace the standard defaults and are not added to them.
            holder.SettingsDefaultValuesAssetList.AddRange(defaults.Length > 0 ? defaults : new[] { Defaults(Standard) });
            var db = root.AddComponent<SettingsDatabase>();
            db._saveDatabaseId = 0;
            db._keyToMappingListHolder = holder;
            // Runs last, when the database component already has its fields, and on the same
            // object.
            more?.Invoke(root);
        });

    public static TestWorld Boot(Action<SceneObject>? more = null, string? dataPath = null, params SettingsDefaultValuesAsset[] defaults)
    {
        var world = new TestWorld(Scenes(more, defaults), dataPath: dataPath);
        SaveFixture.Boot(world);
        return world;
    }
}
