namespace Fellwright.Engine;

/// <summary>
/// A world-wide service stepped by the frame loop (physics, tweens, the camera rig, input, ...).
/// One instance per world; lower order runs first within a phase. Every system has an order of
/// its own, so which of two runs first never depends on which one a scene happened to add first.
/// </summary>
public abstract class EngineSystem
{
    public abstract int Order { get; }

    /// <summary>Before anything else in the frame (input).</summary>
    protected internal virtual void EarlyUpdate() { }

    /// <summary>After the components' FixedUpdate, once per fixed step (physics).</summary>
    protected internal virtual void FixedStep() { }

    /// <summary>After the components' Update and the routines.</summary>
    protected internal virtual void Update() { }

    /// <summary>After the components' LateUpdate (cameras).</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Drawing; headless worlds skip it.</summary>
    protected internal virtual void Render() { }

    /// <summary>The world is being torn down.</summary>
    protected internal virtual void Shutdown() { }
}
