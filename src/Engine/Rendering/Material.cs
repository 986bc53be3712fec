namespace Fellwright.Engine;

/// <summary>
/// How a surface looks: a colour, an emission colour shown while the "_EMISSION" keyword is on,
/// and any further named colours and floats a feature keeps on it ("_ScrollingScale", ...).
/// Shared by reference; <see cref="Renderer.Material"/> gives a renderer its own copy.
/// </summary>
public sealed class Material : DataAsset
{
    public const string ColorProperty = "_Color";
    public const string BaseColorProperty = "_BaseColor";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string EmissionKeyword = "_EMISSION";

    [SerializeField] private Color _color = Color.White;
    [SerializeField] private Color _emissionColor = Color.Black;
    [SerializeField] private bool _emissionOn;
    [SerializeField] private Dictionary<string, Color>? _colors;
    [SerializeField] private Dictionary<string, float>? _floats;
    [SerializeField] private List<string>? _keywords;

    public Material()
    {
        Name = "Material";
    }

    public Material(Color color)
        : this()
    {
        _color = color;
    }

    /// <summary>A copy of another material, named like it.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _color = source._color;
        _emissionColor = source._emissionColor;
        _emissionOn = source._emissionOn;
        if (source._colors is not null) _colors = new Dictionary<string, Color>(source._colors);
        if (source._floats is not null) _floats = new Dictionary<string, float>(source._floats);
        if (source._keywords is not null) _keywords = new List<string>(source._keywords);
    }

    /// <summary>Bumps on every change, so a backend can cache what it derives from the material.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_Color", also reachable as "_BaseColor"). Alpha below 1 draws it blended.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Version++;
        }
    }

    /// <summary>Light the surface gives off; drawn only while <see cref="EmissionKeyword"/> is enabled.</summary>
    public Color EmissionColor
    {
        get => _emissionColor;
        set
        {
            _emissionColor = value;
            Version++;
        }
    }

    public bool EmissionEnabled => _emissionOn;

    public bool IsTransparent => _color.A < 0.999f;

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case ColorProperty or BaseColorProperty:
                Color = value;
                return;
            case EmissionColorProperty:
                EmissionColor = value;
                return;
        }
        (_colors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    /// <summary>The named colour; black (with a warning) when the material has none by that name.</summary>
    public Color GetColor(string name)
    {
        switch (name)
        {
            case ColorProperty or BaseColorProperty: return _color;
            case EmissionColorProperty: return _emissionColor;
        }
        if (_colors is not null && _colors.TryGetValue(name, out var c)) return c;
        Log.Warning("Material '" + Name + "' has no colour property " + name);
        return Color.Black;
    }

    public void SetFloat(string name, float value)
    {
        (_floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    /// <summary>The named float; 0 (with a warning) when the material has none by that name.</summary>
    public float GetFloat(string name)
    {
        if (_floats is not null && _floats.TryGetValue(name, out var f)) return f;
        Log.Warning("Material '" + Name + "' has no float property " + name);
        return 0f;
    }

    public bool HasProperty(string name) =>
        name is ColorProperty or BaseColorProperty or EmissionColorProperty
        || (_colors?.ContainsKey(name) ?? false)
        || (_floats?.ContainsKey(name) ?? false);

    public void EnableKeyword(string keyword)
    {
        if (keyword == EmissionKeyword)
        {
            _emissionOn = true;
        }
        else
        {
            _keywords ??= new List<string>();
            if (!_keywords.Contains(keyword)) _keywords.Add(keyword);
        }
        Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword == EmissionKeyword) _emissionOn = false;
        else _keywords?.Remove(keyword);
        Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keyword == EmissionKeyword ? _emissionOn : _keywords?.Contains(keyword) ?? false;
}
