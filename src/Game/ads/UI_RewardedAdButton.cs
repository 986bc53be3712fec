using Fellwright.Engine;

namespace Fellwright.Ads;

/// <summary>
/// The least form of the rewarded-video button that menus hold: its switch and caller id. It
/// shows no video yet, so it stays non-interactable and raises nothing.
/// </summary>
public class UI_RewardedAdButton : Component
{
    internal Button? _button;
    internal string _callerId = string.Empty;
    [RuntimeOnly] private bool _enabled = true;

    public EngineEvent OnAdSuccess = new();
    public EngineEvent OnAdFailure = new();

    public string CallerId => _callerId;

    /// <summary>The ad switch of the button, not the component's own enable flag (the name is the one menus use).</summary>
    public new bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            // No rewarded video is ever available without an ad service.
            if (_button is not null) _button.Interactable = false;
        }
    }

    /// <summary>Only the first id sticks: one set in the editor or by an earlier call stays.</summary>
    public void SetCallerId(string id)
    {
        if (string.IsNullOrEmpty(_callerId)) _callerId = id;
    }
}
