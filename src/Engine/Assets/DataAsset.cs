namespace Fellwright.Engine;

/// <summary>
/// A data asset: configuration and shared live state, referenced by many objects and outliving
/// scenes. Instantiate keeps references to it instead of copying it.
/// </summary>
public abstract class DataAsset : EngineObject
{
    public static T Create<T>(string? name = null) where T : DataAsset, new()
    {
        var asset = new T();
        asset.Name = name ?? typeof(T).Name;
        asset.OnCreated();
        return asset;
    }

    /// <summary>Called once when the asset is made (the engine's enable of an asset).</summary>
    protected virtual void OnCreated()
    {
    }
}

/// <summary>A text resource shipped with the game (the static data tables).</summary>
public sealed class TextAsset : DataAsset
{
    public TextAsset()
    {
    }

    public TextAsset(string text) => Text = text;

    public string Text { get; internal set; } = string.Empty;

    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);
}
