using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// Base of project-wide lookup assets. The single-instance lookup only exists in the editor; at run
/// time these are plain data assets referenced by whoever needs them.
/// </summary>
public abstract class EditorOnlySingletonAsset<T> : DataAsset where T : EditorOnlySingletonAsset<T>;
