using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>A bare signal that something happened; any component may raise it or listen.</summary>
public class GameEvent : DataAsset
{
    public event Action? Raised;

    public void Raise() => Raised?.Invoke();
}
