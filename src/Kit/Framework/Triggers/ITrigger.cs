namespace Fellwright.Game.Framework;

/// <summary>A volume that reports what enters and leaves it.</summary>
public interface ITrigger<T>
{
    event Action<T>? OnEnter;

    event Action<T>? OnExit;
}

/// <summary>How a trigger picks the bodies it reports (values as designers store them).</summary>
public enum TriggerType
{
    GenericInterface = 0,
    GenericComponent = 1,
    Interface = 2,
    Component = 3,
    Layer = 4,
    Tag = 5,
}
