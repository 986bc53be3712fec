/*
 * Hooks one handler to a group's StatUpgraded event while enabled and unhooks it when disabled.
 * The upgrade that levelled supplies the effect id, and this component supplies the place.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using StatSystem;

namespace Fellwright.Model;

/// <summary>Plays a burst at its own place whenever an upgrade of the watched group levels up.</summary>
public class UpgradeSystemParticlePlayerOnUpgrade : Component
{
    internal StatUpgradeGroup? _statUpgradeGroup;
    [RuntimeOnly] private Action<BaseStatUpgradeData>? _onUpgraded;

    protected override void OnEnable()
    {
        if (_statUpgradeGroup is null) return;
        // Kept in a field so that OnDisable removes the same delegate that was added here.
        _onUpgraded ??= HandleUpgraded;
        _statUpgradeGroup.StatUpgraded += _onUpgraded;
    }

    protected override void OnDisable()
    {
        if (_statUpgradeGroup is not null && _onUpgraded is not null) _statUpgradeGroup.StatUpgraded -= _onUpgraded;
    }

    private void HandleUpgraded(BaseStatUpgradeData upgrade) => PlayableManager.PlayAtPosition(upgrade.PlayableId, Transform.Position);
}
