/*
 * Loads assets by path and hands out the kept one on later requests, with one separate pool per
 * asset type, created on first use and dropped by the engine's static reset.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Norvane.Util;

/// <summary>Assets of one type kept by path for the whole run; failed loads are not kept.</summary>
public sealed class SimpleResourcePool<T> where T : EngineObject
{
    private static SimpleResourcePool<T>? _pool;

    private readonly Dictionary<string, T> _loadedResourceSet = new();

    static SimpleResourcePool() => EngineStatics.RegisterReset(() => _pool = null);

    public static T? GetResource(string? resourcePath)
    {
        var pool = _pool ??= new SimpleResourcePool<T>();
        // A kept asset that has since been destroyed falls through to a new load, whose result
        // replaces it.
        if (resourcePath is not null && pool._loadedResourceSet.TryGetValue(resourcePath, out var cached) && cached.IsAlive()) return cached;

        var resource = ResourceLoading.Load<T>(resourcePath);
        if (resource is null)
        {
            Log.Error("[SimpleResourcePool<" + typeof(T).Name + ">.GetResource] 해당 경로의 리소스를 로드하지 못했습니다. path: " + resourcePath);
            return null;
        }
        // The path cannot be null here, since ResourceLoading gives null for a null or empty path.
        pool._loadedResourceSet[resourcePath!] = resource;
        return resource;
    }
}
