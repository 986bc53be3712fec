using Fellwright.Engine;
using TaviGames.CombatSystem;

namespace Fellwright.Logistics;

/// <summary>Switches a unit's boost looks by the boosted stat; the first visual of a stat is the one used.</summary>
public class BuffVisualManager : Component
{
    internal BuffVisual_Base?[] _buffVisuals = Array.Empty<BuffVisual_Base?>();

    public event Action<UnitStatType>? BuffActivated;
    public event Action<UnitStatType>? BuffDeactivated;

    public void Activate(UnitStatType type)
    {
        if (Find(type) is not { } visual) return;
        visual.Switch(true);
        BuffActivated?.Invoke(type);
    }

    public void Deactivate(UnitStatType type)
    {
        if (Find(type) is not { } visual) return;
        visual.Switch(false);
        BuffDeactivated?.Invoke(type);
    }

    private BuffVisual_Base? Find(UnitStatType type)
    {
        foreach (var visual in _buffVisuals)
        {
            if (visual.IsAlive() && visual.Type == type) return visual;
        }
        return null;
    }
}
