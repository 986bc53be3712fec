using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>A trigger that counts its occupants and announces the first one in and the last one out.</summary>
public class TriggerCounter : SimpleTrigger
{
    internal EngineEvent<SceneObject> OnFirstEnter = new();
    internal EngineEvent<SceneObject> OnLastExit = new();

    private int _count;

    /// <summary>Filtered enters minus exits; never reset, so it goes below zero when exits outnumber enters.</summary>
    public int Count => _count;

    public override void Entered(SceneObject obj)
    {
        base.Entered(obj);
        if (_count == 0) OnFirstEnter.Invoke(obj);
        _count += 1;
    }

    public override void Exited(SceneObject obj)
    {
        base.Exited(obj);
        if (_count == 1) OnLastExit.Invoke(obj);
        _count -= 1;
    }
}
