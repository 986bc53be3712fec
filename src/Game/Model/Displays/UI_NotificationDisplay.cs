using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace Fellwright.Progression;

/// <summary>A small bubble (a full stack, a missing resource) that pops in when shown and shrinks out, then deactivates, when hidden.</summary>
public class UI_NotificationDisplay : Component
{
    internal TextLabel? _text;
    internal Image? _image;
    internal Transform? _animatedTransform;
    internal ObjectScaleTweenSettings _scaleUpSettings = new() { Duration = 0.25f, EndScale = Vector3.One, Ease = Ease.OutBack };
    internal ObjectScaleTweenSettings _scaleDownSettings = new() { Duration = 0.2f, EndScale = Vector3.Zero, Ease = Ease.InBack };
    [RuntimeOnly] private Tween _tween;
    [RuntimeOnly] private readonly Action _activate;
    [RuntimeOnly] private readonly Action _deactivate;

    public UI_NotificationDisplay()
    {
        _activate = () => SceneObject.SetActive(true);
        _deactivate = () => SceneObject.SetActive(false);
    }

    private Transform Animated => _animatedTransform ?? Transform;

    [RuntimeOnly] private bool _showing;

    /// <summary>Whether the last call was a show.</summary>
    public bool IsShown => _showing;

    public UI_NotificationDisplay SetSprite(Sprite? sprite)
    {
        if (_image is not null) _image.Sprite = sprite;
        return this;
    }

    public UI_NotificationDisplay SetText(string text)
    {
        if (_text is not null) _text.Text = text;
        return this;
    }

    public void Show()
    {
        _tween.Kill();
        _showing = true;
        Animated.LocalScale = Vector3.Zero;
        _tween = _scaleUpSettings.CreateTween(Animated).OnStart(_activate);
        // A tween starts on the next tween step; the object must be active by then to be seen at once.
        SceneObject.SetActive(true);
    }

    /// <summary>Shrinks from the current scale, so a hide during the pop does not jump.</summary>
    public void Hide()
    {
        _tween.Kill();
        _showing = false;
        if (!SceneObject.ActiveSelf) return;
        _tween = _scaleDownSettings.CreateTween(Animated).OnComplete(_deactivate);
    }

    protected override void OnDestroy() => _tween.Kill();
}

/// <summary>One named bubble of a handler.</summary>
[Serializable]
public sealed class NamedDisplayEntry
{
    public string Name = string.Empty;
    public UI_NotificationDisplay? Display;
}

/// <summary>The bubbles of one carrier or building, shown by name, and its missing-resource warning.</summary>
public class UI_NotificationDisplayHandler : Component
{
    public const string DefaultResourceMissingFormat = "Not Enough {0}";

    internal NamedDisplayEntry[] _namedDisplays = Array.Empty<NamedDisplayEntry>();
    internal UI_NotificationDisplay? _resourceMissingNotification;
    internal string _resourceMissingFormat = DefaultResourceMissingFormat;

    public UI_NotificationDisplay? ResourceMissingNotification => _resourceMissingNotification;

    public bool TryFindNotification(string id, out UI_NotificationDisplay? display)
    {
        foreach (var entry in _namedDisplays)
        {
            if (entry is not null && string.Equals(entry.Name, id, StringComparison.Ordinal))
            {
                display = entry.Display;
                return true;
            }
        }
        display = null;
        return false;
    }

    public void ShowNotification(string id)
    {
        if (TryFindNotification(id, out var display)) display?.Show();
    }

    public void HideNotification(string id)
    {
        if (TryFindNotification(id, out var display)) display?.Hide();
    }

    public void ShowResourceMissingWarning(Fellwright.Model.Resource? resource)
    {
        if (_resourceMissingNotification is null) return;
        _resourceMissingNotification
            .SetSprite(resource?.Icon)
            .SetText(string.Format(System.Globalization.CultureInfo.CurrentCulture, _resourceMissingFormat, resource?.DisplayName ?? string.Empty))
            .Show();
    }

    public void HideResourceMissingWarning() => _resourceMissingNotification?.Hide();
}
