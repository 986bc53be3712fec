using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.App;

/// <summary>
/// A row of the settings panel bound to one key: shows the stored value while enabled, follows
/// later changes of the key, and writes the player's choice back.
/// </summary>
public abstract class UI_SettingsItemBase : Component
{
    internal bool _logEvent;
    internal SettingsCategory _settingsCategory;
    internal string _settingsKey = "";

    [RuntimeOnly] private Action<string>? _listener;

    public string SettingsKey => _settingsKey;

    public virtual IEnumerable<string> IdsQuery() => SettingsDatabase.Instance?.Keys ?? Array.Empty<string>();

    protected override void OnEnable()
    {
        _listener ??= UpdateVisualStatus;
        SettingsDatabase.AddChangeListener(_settingsKey, _listener);
    }

    protected override void OnDisable()
    {
        if (_listener is not null && SettingsDatabase.Instance.IsAlive()) SettingsDatabase.RemoveChangeListener(_settingsKey, _listener);
    }

    public abstract void UpdateVisualStatus(string value);

    protected void SendAnalyticsEvent(string value)
    {
        if (_logEvent) SettingsEvents.RaiseCommitted(_settingsCategory, _settingsKey, value);
    }
}

/// <summary>An on/off switch: shows its on or off object and stores "True" or "False".</summary>
public class UI_SettingsToggleItem : UI_SettingsItemBase
{
    internal Toggle? _toggle;
    internal SceneObject? _onObject;
    internal SceneObject? _offObject;

    protected override void OnEnable()
    {
        base.OnEnable();
        string value = SettingsDatabase.Get(_settingsKey);
        UpdateVisualStatus(value);
        _toggle?.SetIsOnWithoutNotify(value.ToBool());
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_toggle is not null) SendAnalyticsEvent(SettingValues.FromBool(_toggle.IsOn));
    }

    public void SetBooleanValue(bool value) => SettingsDatabase.Set(_settingsKey, SettingValues.FromBool(value));

    public override void UpdateVisualStatus(string value)
    {
        bool on = value.ToBool();
        _onObject?.SetActive(on);
        _offObject?.SetActive(!on);
    }
}

/// <summary>A slider over a float setting; a reversed slider stores the mirrored value.</summary>
public class UI_SettingsSliderItem : UI_SettingsItemBase
{
    internal Slider? _slider;
    internal bool _reverseValue;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_slider is null) return;
        _slider.SetValueWithoutNotify(GetFixedValue(SettingsDatabase.Get(_settingsKey).ToFloat()));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_logEvent && _slider is not null) SendAnalyticsEvent(_slider.Value.ToString("0.0", System.Globalization.CultureInfo.CurrentCulture));
    }

    public void SetFloatValue(float value) => SettingsDatabase.Set(_settingsKey, SettingValues.FromFloat(GetFixedValue(value)));

    public override void UpdateVisualStatus(string value)
    {
        if (_slider is not null) _slider.Value = GetFixedValue(value.ToFloat());
    }

    /// <summary>The value mirrored across the slider's range when reversed.</summary>
    public float GetFixedValue(float value) =>
        _reverseValue && _slider is not null ? _slider.MinValue + (_slider.MaxValue - value) : value;
}

/// <summary>A slider that also tints images from the value (a colour setting's preview).</summary>
public class UI_SettingsSliderColorItem : UI_SettingsSliderItem
{
    internal List<Image> _coloredImages = new();
    internal ColorsHolder? _colorsHolder;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_slider is not null) Tint(SettingValues.FromFloat(_slider.Value));
    }

    public override void UpdateVisualStatus(string value)
    {
        base.UpdateVisualStatus(value);
        Tint(value);
    }

    private void Tint(string text)
    {
        if (_colorsHolder is null) return;
        var color = _colorsHolder.LerpedColorForImages(text.ToFloat());
        foreach (var image in _coloredImages)
        {
            if (image.IsAlive()) image.Color = color;
        }
    }
}

/// <summary>Steps through a fixed number of choices (0.._maxIndex), wrapping at both ends.</summary>
public class UI_SettingsScrollItem : UI_SettingsItemBase
{
    internal int _maxIndex;
    internal int _currentIndex;
    internal EngineEvent<int> _valueUpdated = new();

    public int CurrentIndex => _currentIndex;

    protected override void OnEnable()
    {
        base.OnEnable();
        _currentIndex = SettingsDatabase.Get(_settingsKey).ToInt();
        _valueUpdated.Invoke(_currentIndex);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SendAnalyticsEvent(SettingValues.FromInt(_currentIndex));
    }

    public void Scroll(int direction)
    {
        _currentIndex = GetFixedValue(direction);
        _valueUpdated.Invoke(_currentIndex);
        SettingsDatabase.Set(_settingsKey, SettingValues.FromInt(_currentIndex));
    }

    public int GetFixedValue(int direction)
    {
        int index = _currentIndex + direction;
        if (index > _maxIndex) index = 0;
        else if (index < 0) index = _maxIndex;
        return index;
    }

    public override void UpdateVisualStatus(string value)
    {
    }
}

/// <summary>The settings menu, opened and closed through its channel.</summary>
public sealed class UI_SettingsPanel : UI_PanelBase;

/// <summary>Opens the store's data-safety page for this app, or a set address instead.</summary>
public sealed class PrivacyPolicyUrlOpener : Component
{
    internal bool _overrideUrl;
    internal string _url = "";

    /// <summary>The store's data-safety page; the app's id goes into its query key "id".</summary>
    internal string _dataSafetyUrl = "https://play.google.com/store/apps/datasafety?id=";

    public void OpenUrl() => Application.OpenURL(_overrideUrl ? _url : _dataSafetyUrl + Uri.EscapeDataString(Application.Identifier));
}
