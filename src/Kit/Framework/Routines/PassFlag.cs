using System.Collections;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>A pass flag that a routine waits on until someone sets a result (or a time-out does).</summary>
public sealed class PassFlag
{
    public enum EResult
    {
        None = 0,
        Timeout = 1,
        Succeed = 2,
        Failed = 3,
    }

    private EResult _result = EResult.None;

    public EResult Result => _result;

    public bool IsPassed => _result == EResult.Succeed;

    public void Reset() => _result = EResult.None;

    public void SetPassed(bool succeedOrFailed) => _result = succeedOrFailed ? EResult.Succeed : EResult.Failed;

    /// <summary>Ends at the first step that finds a result; every step without one writes <paramref name="log"/> first.</summary>
    public IEnumerator Wait(string? log = null)
    {
        while (_result == EResult.None)
        {
            if (log is not null) Log.Info(log);
            yield return null;
        }
    }

    /// <summary>As <see cref="Wait(string)"/>, but sets <see cref="EResult.Timeout"/> and ends once the time-out of real time has passed.</summary>
    public IEnumerator Wait(float timeoutSec, string? log = null)
    {
        float start = (float)Time.RealtimeSinceStartup;
        while (_result == EResult.None)
        {
            if ((float)Time.RealtimeSinceStartup - start >= timeoutSec)
            {
                _result = EResult.Timeout;
                yield break;
            }
            if (log is not null) Log.Info(log);
            yield return null;
        }
    }
}
