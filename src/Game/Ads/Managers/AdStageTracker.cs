using Fellwright.Engine;
using Fellwright.Model;
using Norvane.Core;

namespace Fellwright.Ads;

/// <summary>
/// Keeps the publisher's ad stage on the experience level the player has reached: the pacing's
/// start stage counts levels, and nothing else advances it. The current stage follows the level
/// being played, the highest never falls, so the server rows' "lv_max" and "lv_current" agree.
/// </summary>
public sealed class AdStageTracker : Component
{
    [RuntimeOnly] private Action? _onLevelChanged;

    protected override void Awake()
    {
        _onLevelChanged = Track;
        XPManager.LevelChanged += _onLevelChanged;
    }

    // After every wake: the experience manager has restored the saved level by then.
    protected override void Start() => Track();

    protected override void OnDestroy()
    {
        if (_onLevelChanged is not null) XPManager.LevelChanged -= _onLevelChanged;
    }

    public void Track()
    {
        if (!XPManager.Instance.IsAlive()) return;
        int level = XPManager.CurrentLevel;
        if (User.CurStage != level) User.CurStage = level;
        if (User.Stage < level) User.Stage = level;
    }
}
