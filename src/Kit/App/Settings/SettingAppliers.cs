using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.App;

/// <summary>
/// Applies one setting to the game: the stored value when it starts, then every change of the key.
/// </summary>
public abstract class SettingApplierBase : Component
{
    internal string _settingId = "";

    [RuntimeOnly] private Action<string>? _listener;

    public string SettingId => _settingId;

    public virtual IEnumerable<string> IdsQuery() => SettingsDatabase.Instance?.Keys ?? Array.Empty<string>();

    protected override void Start()
    {
        SettingUpdated(SettingsDatabase.Get(_settingId));
        _listener ??= SettingUpdated;
        SettingsDatabase.AddChangeListener(_settingId, _listener);
    }

    protected override void OnDestroy()
    {
        if (_listener is not null && SettingsDatabase.Instance.IsAlive()) SettingsDatabase.RemoveChangeListener(_settingId, _listener);
    }

    public abstract void SettingUpdated(string value);

    /// <summary>A value that is not a number: warn and keep what is applied now.</summary>
    protected void WarnIgnored(string value, string what) =>
        TaviLogger.LogWarning(GetType().Name + ": setting [" + _settingId + "] value \"" + value + "\" is not " + what + "; the current setting is kept", this);
}

/// <summary>A blend-shape weight of some meshes.</summary>
public sealed class BlendShapeApplier : SettingApplierBase
{
    internal int _index;
    internal List<SkinnedMeshRenderer> _skinnedMeshList = new();

    public override void SettingUpdated(string value)
    {
        if (!SettingValues.TryParseFloat(value, out float weight))
        {
            WarnIgnored(value, "a number");
            return;
        }
        foreach (var mesh in _skinnedMeshList)
        {
            if (mesh.IsAlive()) mesh.SetBlendShapeWeight(_index, weight);
        }
    }
}

/// <summary>The camera zoom: a shared multiplier the orientation camera changer scales by.</summary>
public sealed class CameraZoomSettingApplier : SettingApplierBase
{
    internal FloatAsset? _multiplier;

    public override void SettingUpdated(string value)
    {
        // Junk would read -1 and turn the camera's offset under the ground; a zoom is above 0.
        if (!SettingValues.TryParseFloat(value, out float zoom) || zoom <= 0f)
        {
            WarnIgnored(value, "a zoom above 0");
            return;
        }
        if (_multiplier is not null) _multiplier.Value = zoom;
    }
}

/// <summary>The frame-rate cap, chosen by index from a list; a negative entry means the display's refresh rate.</summary>
public sealed class FpsSettingApplier : SettingApplierBase
{
    internal int[] _fpsLimits = Array.Empty<int>();

    public override void SettingUpdated(string value)
    {
        if (!SettingValues.TryParseInt(value, out int index) || index < 0 || index >= _fpsLimits.Length)
        {
            WarnIgnored(value, "an index into the " + _fpsLimits.Length + " frame-rate choices");
            return;
        }
        int limit = _fpsLimits[index];
        if (limit < 0)
        {
            var (numerator, denominator) = Screen.RefreshRate;
            limit = denominator == 0 ? 60 : (int)(numerator / denominator);
        }
        Time.TargetFrameRate = limit;
    }
}

/// <summary>Shows the one object whose list index is the value; -1 (or junk) shows none.</summary>
public sealed class ObjectListActivationApplier : SettingApplierBase
{
    internal List<SceneObject> _objects = new();

    public override void SettingUpdated(string value)
    {
        int index = value.ToInt();
        for (int i = 0; i < _objects.Count; i++)
        {
            if (_objects[i].IsAlive()) _objects[i].SetActive(i == index);
        }
    }
}

/// <summary>Hands the value as an integer to whatever the designer bound.</summary>
public sealed class IntValueUpdatedApplier : SettingApplierBase
{
    internal EngineEvent<int> _valueUpdated = new();

    public override void SettingUpdated(string value) => _valueUpdated.Invoke(value.ToInt());
}

/// <summary>Tints renderers from a 0..1 setting.</summary>
public sealed class RendererColorApplier : SettingApplierBase
{
    internal ColorsHolder? _colorsHolder;
    internal List<Renderer> _rendererList = new();

    public override void SettingUpdated(string value)
    {
        if (_colorsHolder is null) return;
        var color = _colorsHolder.LerpedColor(value.ToFloat());
        foreach (var renderer in _rendererList)
        {
            if (renderer.IsAlive() && renderer.SharedMaterial is not null) renderer.Material.Color = color;
        }
    }
}

/// <summary>The 3D image's resolution relative to the screen.</summary>
public sealed class RenderScaleSettingApplier : SettingApplierBase
{
    public override void SettingUpdated(string value)
    {
        if (!SettingValues.TryParseFloat(value, out float scale))
        {
            WarnIgnored(value, "a number");
            return;
        }
        RenderSettings.RenderScale = scale;
    }
}

/// <summary>Soft shadows of some lights on or off.</summary>
public sealed class ShadowsSettingApplier : SettingApplierBase
{
    internal List<Light> _lights = new();

    public override void SettingUpdated(string value)
    {
        var shadows = value.ToBool() ? LightShadows.Soft : LightShadows.None;
        foreach (var light in _lights)
        {
            if (light.IsAlive()) light.Shadows = shadows;
        }
    }
}

/// <summary>The older frame-rate switch: 60 when on, 30 when off.</summary>
public sealed class FpsSettingApplierOLD : Component
{
    public const int FPS_CAP_ON = 60;
    public const int FPS_CAP_OFF = 30;

    internal string _fpsCapSettingId = "";

    [RuntimeOnly] private Action<string>? _listener;

    protected override void Start()
    {
        Apply(SettingsDatabase.Get(_fpsCapSettingId));
        _listener ??= Apply;
        SettingsDatabase.AddChangeListener(_fpsCapSettingId, _listener);
    }

    protected override void OnDestroy()
    {
        if (_listener is not null && SettingsDatabase.Instance.IsAlive()) SettingsDatabase.RemoveChangeListener(_fpsCapSettingId, _listener);
    }

    private void Apply(string value) => Time.TargetFrameRate = value.ToBool() ? FPS_CAP_ON : FPS_CAP_OFF;
}
