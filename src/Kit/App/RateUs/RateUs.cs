using System.Collections;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Review;

namespace Fellwright.App;

/// <summary>Asks for a store rating: the rate button opens the app's store page, later just closes.</summary>
public sealed class UI_RateGamePanel : UI_PanelBase
{
    internal string _urlPrefix = "https://play.google.com/store/apps/details?id=";
    internal string _iosAppId = "";

    public void OnClickLater() => _openCloseEvent?.RaiseOnClose();

    public void OnClickRate()
    {
        Application.OpenURL(_urlPrefix + Uri.EscapeDataString(Application.Identifier));
        _openCloseEvent?.RaiseOnClose();
    }
}

/// <summary>Pick a number of stars, then submit: that asks the store's review flow.</summary>
public sealed class RateUsMenu : Component
{
    internal SceneObject? _parent;
    internal Button[] _starButtons = Array.Empty<Button>();
    internal Button? _submitButton;
    internal Color _unselectedColor = new(0.45f, 0.45f, 0.45f);

    [RuntimeOnly] private Action? _submit;

    public event Action? RequestAppReview;

    protected override void Awake()
    {
        if (_submitButton is null) return;
        _submitButton.Interactable = false;
        _submit = Submit;
        _submitButton.OnClick.AddListener(_submit);
    }

    protected override void OnDestroy()
    {
        if (_submitButton is not null && _submit is not null) _submitButton.OnClick.RemoveListener(_submit);
    }

    /// <summary>Colours the first stars white; the score itself goes nowhere.</summary>
    public void Rate(int rateScore)
    {
        for (int i = 0; i < _starButtons.Length; i++)
        {
            var star = _starButtons[i];
            if (star.IsAlive() && star.TargetGraphic is { } graphic) graphic.Color = i < rateScore ? Color.White : _unselectedColor;
        }
        if (_submitButton is not null) _submitButton.Interactable = true;
    }

    public void ToggleRateUsMenu(bool enable) => _parent?.SetActive(enable);

    public void Submit()
    {
        RequestAppReview?.Invoke();
        _parent?.SetActive(false);
    }
}

/// <summary>Starts the store's in-app review once per lifetime when the menu submits.</summary>
public sealed class RateUsAndroid : Component
{
    internal RateUsMenu? _rateUs;

    [RuntimeOnly] private ReviewManager? _reviewManager;
    [RuntimeOnly] private ReviewInfo? _playReviewInfo;
    [RuntimeOnly] private Action? _request;

    /// <summary>Review flows started so far (one at most).</summary>
    public int RequestsStarted { get; private set; }

    protected override void Awake()
    {
        if (_rateUs is null) return;
        _request = RequestReview;
        _rateUs.RequestAppReview += _request;
    }

    protected override void OnDestroy()
    {
        if (_rateUs is not null && _request is not null) _rateUs.RequestAppReview -= _request;
    }

    public void RequestReview()
    {
        if (_rateUs is not null && _request is not null) _rateUs.RequestAppReview -= _request;
        RequestsStarted++;
        StartRoutine(Review());
    }

    private IEnumerator Review()
    {
        _reviewManager = new ReviewManager();
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError) yield break;
        _playReviewInfo = request.Result;
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
    }
}

/// <summary>The iPhone asks nothing of the store here: the request only ends the subscription.</summary>
public sealed class RateUsIOS : Component
{
    internal RateUsMenu? _rateUs;

    [RuntimeOnly] private Action? _open;

    protected override void Awake()
    {
        if (_rateUs is null) return;
        _open = OpenRateUsMenu;
        _rateUs.RequestAppReview += _open;
    }

    protected override void OnDestroy()
    {
        if (_rateUs is not null && _open is not null) _rateUs.RequestAppReview -= _open;
    }

    public void OpenRateUsMenu()
    {
        if (_rateUs is not null && _open is not null) _rateUs.RequestAppReview -= _open;
    }
}

/// <summary>Editor test hook; nothing at run time.</summary>
public sealed class RateUsTest : Component;
