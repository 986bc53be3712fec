using System.Collections;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>Shows its followers one frame after it is enabled and hides them at once when it is disabled.</summary>
public class VisibleFollower : Component
{
    internal List<SceneObject?> _followers = new();

    protected override void OnEnable() => StartRoutine(ShowNextFrame());

    protected override void OnDisable()
    {
        // Also stops a pending show, so enabling and disabling in one frame never shows them.
        StopAllRoutines();
        SetAll(false);
    }

    private IEnumerator ShowNextFrame()
    {
        yield return null;
        SetAll(true);
    }

    private void SetAll(bool active)
    {
        foreach (var follower in _followers)
        {
            if (follower.IsAlive()) follower.SetActive(active);
        }
    }
}
