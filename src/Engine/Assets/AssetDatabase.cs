namespace Fellwright.Engine;

/// <summary>
/// Assets by path: factories registered by the content, made on first load and shared until
/// unloaded; text resources read from the resources folder shipped beside the game.
/// </summary>
internal sealed class AssetDatabase
{
    private static readonly string[] TextExtensions = { ".txt", ".json", ".csv", ".bytes", "" };

    private readonly Dictionary<string, Func<DataAsset>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WeakReference<DataAsset>> _released = new(StringComparer.Ordinal);

    public string ResourcesRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public void Register(string path, Func<DataAsset> factory) => _factories[Normalize(path)] = factory;

    public void Register(string path, DataAsset asset)
    {
        path = Normalize(path);
        _factories[path] = () => asset;
        _loaded[path] = asset;
    }

    public T? Load<T>(string path) where T : DataAsset
    {
        path = Normalize(path);
        if (_loaded.TryGetValue(path, out var asset))
        {
            if (asset is T typed && !asset.IsDestroyed) return typed;
            if (asset.IsDestroyed) _loaded.Remove(path);
            else return null;
        }
        if (_released.TryGetValue(path, out var weak))
        {
            _released.Remove(path);
            if (weak.TryGetTarget(out var kept) && !kept.IsDestroyed)
            {
                _loaded[path] = kept;
                return kept as T;
            }
        }
        DataAsset? made = null;
        if (_factories.TryGetValue(path, out var factory))
        {
            made = factory();
            if (string.IsNullOrEmpty(made.Name)) made.Name = Path.GetFileName(path);
        }
        else if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(DataAsset))
        {
            made = LoadTextFile(path);
        }
        if (made is null) return null;
        _loaded[path] = made;
        return made as T;
    }

    /// <summary>Every registered asset of a type whose path lies under a folder, in path order.</summary>
    public List<T> LoadAll<T>(string folder) where T : DataAsset
    {
        folder = Normalize(folder);
        var result = new List<T>();
        foreach (var path in _factories.Keys.Where(p => folder.Length == 0 || p == folder || p.StartsWith(folder + "/", StringComparison.Ordinal)).OrderBy(p => p, StringComparer.Ordinal))
        {
            if (Load<T>(path) is { } asset) result.Add(asset);
        }
        return result;
    }

    public bool Unload(DataAsset asset)
    {
        foreach (var pair in _loaded)
        {
            if (pair.Value != asset) continue;
            _loaded.Remove(pair.Key);
            return true;
        }
        return false;
    }

    /// <summary>Drops the cache's hold on every asset; the ones something still references come back unchanged on their next load.</summary>
    public void UnloadUnused()
    {
        foreach (var pair in _loaded) _released[pair.Key] = new WeakReference<DataAsset>(pair.Value);
        _loaded.Clear();
    }

    private TextAsset? LoadTextFile(string path)
    {
        foreach (var ext in TextExtensions)
        {
            var file = Path.Combine(ResourcesRoot, path.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (!File.Exists(file)) continue;
            try
            {
                return new TextAsset(File.ReadAllText(file)) { Name = Path.GetFileName(path) };
            }
            catch (IOException e)
            {
                Log.Error("Text resource '" + path + "' could not be read: " + e.Message);
                return null;
            }
        }
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    public void Clear()
    {
        _factories.Clear();
        _loaded.Clear();
        _released.Clear();
    }
}

/// <summary>Loading assets by path, as the game calls it.</summary>
public static class Resources
{
    private static AssetDatabase Db => EngineHost.RequireCurrent().Assets;

    /// <summary>The asset at a path, or null (the caller logs what it missed).</summary>
    public static T? Load<T>(string path) where T : DataAsset => Db.Load<T>(path);

    public static List<T> LoadAll<T>(string folder) where T : DataAsset => Db.LoadAll<T>(folder);

    public static void UnloadAsset(DataAsset asset) => Db.Unload(asset);

    public static void UnloadUnusedAssets() => Db.UnloadUnused();

    /// <summary>Content registers what an editor would have put under a resources folder.</summary>
    public static void Register(string path, Func<DataAsset> factory) => Db.Register(path, factory);

    public static void Register(string path, DataAsset asset) => Db.Register(path, asset);
}
