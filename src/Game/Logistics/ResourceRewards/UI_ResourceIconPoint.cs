using Fellwright.Engine;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>Marks an icon as where reward icons of its resource fly, while it is enabled.</summary>
public class UI_ResourceIconPoint : Component
{
    internal RectTransform? _iconImage;
    internal Resource? _resource;

    protected override void OnEnable()
    {
        if (_resource is not null && _iconImage is not null) UI_ResourceRewardReceiveAnimation.RegisterResourceIconPoint(_resource, _iconImage);
    }

    protected override void OnDisable()
    {
        if (_resource is not null && _iconImage is not null) UI_ResourceRewardReceiveAnimation.UnregisterResourceIconPoint(_resource, _iconImage);
    }
}
