using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Norvane.Util;

/// <summary>Template components by integer id, through one path format per component type; loaded ones are kept.</summary>
public sealed class PrefabLoader
{
    private static PrefabLoader? _instance;

    private readonly Dictionary<Type, string?> _resourcePathSet = new();
    private readonly Dictionary<Type, Dictionary<int, Component>> _resourceSetSet = new();

    static PrefabLoader() => EngineStatics.RegisterReset(() => _instance = null);

    public static PrefabLoader Instance => _instance ??= new PrefabLoader();

    /// <summary>Sets the path format ("{0}" stands for the id) of each type; mismatched arrays change nothing.</summary>
    public void AddResourcePathes(Type[]? types, string[]? pathFormats)
    {
        if (types is null || pathFormats is null || types.Length == 0 || types.Length != pathFormats.Length)
        {
            Log.Error("[PrefabLoader.AddResourcePathes] 매개변수가 정상적이지 않습니다.");
            return;
        }
        for (int i = 0; i < types.Length; i++) _resourcePathSet[types[i]] = pathFormats[i];
    }

    /// <summary>The template for the id, loaded on first request; a failed load is not kept, so a later request tries again.</summary>
    public T? GetPrefab<T>(int id) where T : Component
    {
        if (!_resourceSetSet.TryGetValue(typeof(T), out var prefabs))
        {
            prefabs = new Dictionary<int, Component>();
            _resourceSetSet[typeof(T)] = prefabs;
        }
        if (prefabs.TryGetValue(id, out var cached) && cached.IsAlive()) return (T)cached;

        if (!_resourcePathSet.TryGetValue(typeof(T), out var format) || format is null)
        {
            Log.Error("[PrefabLoader.GetPrefab] pathFormat 이 지정되지 않은 리소스를 로드하려 합니다. type: " + typeof(T).Name);
            return null;
        }
        string path = format.Replace("{0}", id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var prefab = ResourceLoading.Load<T>(path);
        if (prefab is null)
        {
            Log.Error("[PrefabLoader.GetPrefab] 프리팹 로드에 실패했습니다. type: " + typeof(T).Name + ",  path: " + path);
            return null;
        }
        prefabs[id] = prefab;
        return prefab;
    }

    /// <summary>Forgets T's templates (they stay loaded in the engine).</summary>
    public void ClearAllPrefabs<T>() where T : Component
    {
        if (_resourceSetSet.TryGetValue(typeof(T), out var prefabs)) prefabs.Clear();
    }
}
