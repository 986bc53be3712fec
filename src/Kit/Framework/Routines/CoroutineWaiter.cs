using System.Collections;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>
/// A one-shot signal: one <see cref="Signal"/> releases one waiting routine (the first to step
/// after it) and re-arms the waiter. A signal given while nobody waits is kept for the next wait.
/// </summary>
public sealed class CoroutineWaiter
{
    private bool _isWait = true;

    public void Signal() => _isWait = false;

    public IEnumerator Wait()
    {
        while (_isWait) yield return null;
        _isWait = true;
    }

    /// <summary>As <see cref="Wait()"/>, but also ends once the real time since its first step reaches the time-out.</summary>
    public IEnumerator Wait(float timeoutSec)
    {
        float start = (float)Time.RealtimeSinceStartup;
        while (_isWait && (float)Time.RealtimeSinceStartup - start < timeoutSec) yield return null;
        _isWait = true;
    }
}
