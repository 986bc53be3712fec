namespace Fellwright.Game.Framework;

/// <summary>Editor tooling's scene settings; the game only carries the asset.</summary>
public sealed class EditorSceneSettingsSO : EditorOnlySingletonAsset<EditorSceneSettingsSO>;

/// <summary>Editor tooling's string table; the game only carries the asset.</summary>
public sealed class EditorStringDatabase : EditorOnlySingletonAsset<EditorStringDatabase>;
