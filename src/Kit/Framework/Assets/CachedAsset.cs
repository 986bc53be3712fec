using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Norvane.Util;

/// <summary>
/// Assets of one type loaded by path below a base path and kept until removed. Textures, sounds and
/// other plain assets are unloaded on removal; templates and their components are only forgotten.
/// </summary>
public sealed class CachedAsset<T> where T : EngineObject
{
    // Fixed per asset type: templates are shared by everything that copies them, so never unloaded one by one.
    private static readonly bool _isUnloadable = !typeof(Component).IsAssignableFrom(typeof(T)) && typeof(T) != typeof(SceneObject);

    private readonly Dictionary<string, T> _assets = new();

    public CachedAsset()
    {
    }

    public CachedAsset(string pathBase) => PathBase = pathBase ?? string.Empty;

    public string PathBase { get; set; } = string.Empty;

    public T? Get(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Get : " + path + "가 Empty 입니다.");
            return null;
        }
        if (_assets.TryGetValue(path, out var cached)) return cached;

        string fullPath = string.IsNullOrEmpty(PathBase) ? path : PathBase + Path.DirectorySeparatorChar + path;
        var asset = ResourceLoading.Load<T>(fullPath);
        if (asset is null)
        {
            Log.Error("Get : " + fullPath + "는 존재하지 않는 Asset 입니다.");
            return null;
        }
        // Kept under the request path, so callers ask with the same short path.
        _assets[path] = asset;
        return asset;
    }

    public void Caching(string? path) => Get(path);

    public void Caching(string?[]? paths)
    {
        if (paths is null)
        {
            Log.Error("Caching : paths가 null 입니다.");
            return;
        }
        foreach (var path in paths) Get(path);
    }

    public bool IsCached(string? path) => path is not null && _assets.ContainsKey(path);

    public bool Remove(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("Remove : path가 Empty 입니다.");
            return false;
        }
        if (!_assets.Remove(path, out var asset)) return false;
        if (_isUnloadable) ResourceLoading.Unload(asset);
        return true;
    }

    public void Clear()
    {
        if (_isUnloadable)
        {
            foreach (var asset in _assets.Values) ResourceLoading.Unload(asset);
        }
        _assets.Clear();
        Resources.UnloadUnusedAssets();
    }
}
