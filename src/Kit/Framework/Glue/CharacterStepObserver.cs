using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Footfalls of the walk animation, as events.</summary>
public class CharacterStepObserver : Component
{
    public event Action? OnLeftStep;

    public event Action? OnRightStep;

    public void LeftStep() => OnLeftStep?.Invoke();

    public void RightStep() => OnRightStep?.Invoke();
}
