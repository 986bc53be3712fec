/*
 * Follows a stack holder through two events that carry no data, so the handlers read the holder's
 * current state. A capacity change places and shows the bubble or hides it, while a count change
 * only moves it, and only at maximum capacity. Start subscribes both handlers and OnDestroy
 * releases them.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Progression;

namespace Fellwright.Model;

/// <summary>A "full" warning over a resource pile, kept just above its top object while the pile stays full.</summary>
public class UI_ResourceStackHolderCapacityDisplay : Component
{
    internal UI_NotificationDisplay? _notificationDisplay;
    internal ResourceStackHolder? _stackHolder;
    internal Vector3 _maxCapacityAlertLocalPositionOffset;
    [RuntimeOnly] private readonly Action _onCapacityReachedChanged;
    [RuntimeOnly] private readonly Action _onObjectCountChanged;
    [RuntimeOnly] private bool _subscribed;

    public UI_ResourceStackHolderCapacityDisplay()
    {
        _onCapacityReachedChanged = OnCapacityReachedChanged;
        _onObjectCountChanged = OnObjectCountChanged;
    }

    protected override void Start()
    {
        if (_stackHolder is null) return;
        _stackHolder.CapacityReachedChanged += _onCapacityReachedChanged;
        _stackHolder.ObjectCountChanged += _onObjectCountChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        // Without the flag there is nothing to release: Start may have returned early or not have
        // run.
        if (!_subscribed || _stackHolder is null) return;
        _stackHolder.CapacityReachedChanged -= _onCapacityReachedChanged;
        _stackHolder.ObjectCountChanged -= _onObjectCountChanged;
    }

    public void OnCapacityReachedChanged()
    {
        if (_stackHolder is null || _notificationDisplay is null) return;
        if (!_stackHolder.IsMaxCapacity)
        {
            _notificationDisplay.Hide();
            return;
        }
        // Placed before showing, so the bubble does not pop in at its previous height.
        SetAlertPosition();
        _notificationDisplay.Show();
    }

    public void OnObjectCountChanged()
    {
        if (_stackHolder is not null && _stackHolder.IsMaxCapacity) SetAlertPosition();
    }

    public void SetAlertPosition()
    {
        if (_stackHolder is null || _notificationDisplay is null) return;
        // Only the height follows the pile: an offset of (0, 0.5, 0) and a top Y of 2 give (0,
        // 2.5, 0).
        _notificationDisplay.Transform.LocalPosition = _maxCapacityAlertLocalPositionOffset + Vector3.UnitY * _stackHolder.TopObjectPosition.Y;
    }
}
