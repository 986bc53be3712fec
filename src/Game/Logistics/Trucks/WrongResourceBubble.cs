using Fellwright.Engine;

namespace Fellwright.Logistics;

/// <summary>A parking that tells the player their carried pieces are not wanted there.</summary>
public interface IWrongResourceNotifier
{
    event Action? PlayerWithWrongResourceEntered;
    event Action? PlayerExited;
}

/// <summary>Shows a bubble over a parking while the player stands there with nothing it takes.</summary>
public abstract class WrongResourceBubble : Component
{
    internal SceneObject? _bubbleObject;
    [RuntimeOnly] private IWrongResourceNotifier? _subscribed;
    [RuntimeOnly] private Action? _show;
    [RuntimeOnly] private Action? _hide;

    protected abstract IWrongResourceNotifier? Parking { get; }

    protected override void Awake()
    {
        _subscribed = Parking;
        if (_subscribed is null) return;
        _show = ShowBubble;
        _hide = HideBubble;
        _subscribed.PlayerWithWrongResourceEntered += _show;
        _subscribed.PlayerExited += _hide;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is null) return;
        _subscribed.PlayerWithWrongResourceEntered -= _show;
        _subscribed.PlayerExited -= _hide;
    }

    public void ShowBubble() => _bubbleObject?.SetActive(true);

    public void HideBubble() => _bubbleObject?.SetActive(false);
}
