/*
 * Turns unlock events from UnlockableManager into interstitial ad requests: while subscribed, it
 * compares the Guid of each unlocked object with its list and, on a match, asks for an ad under an
 * id such as "Object-Unlock;Bridge".
 */
using Fellwright.Engine;
using Fellwright.Model;

namespace TaviGames.Monetization.InterstitialAds.Triggers;

/// <summary>Asks once a listed object is unlocked, naming it in the caller id.</summary>
public sealed class InterstitialAdTrigger_ObjectUnlock : Component
{
    public const string CallerPrefix = "Object-Unlock;";

    internal List<string> _unlockableIds = new();
    [RuntimeOnly] private Action<ObjectUnlockEventArgs>? _handler;
    [RuntimeOnly] private bool _subscribed;

    protected override void OnEnable()
    {
        // Subscribing is tried nowhere else, so an enable without a living manager leaves this
        // trigger idle until its next enable.
        if (_subscribed || !UnlockableManager.Instance.IsAlive()) return;
        _handler ??= OnUnlocked;
        UnlockableManager.SubscribeToUnlockEvent(_handler);
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed || _handler is null) return;
        UnlockableManager.UnsubscribeToUnlockEvent(_handler);
        _subscribed = false;
    }

    private void OnUnlocked(ObjectUnlockEventArgs args)
    {
        if (_unlockableIds.Contains(args.Guid)) InterstitialAdsManager.TriggerInterstitialAd(CallerPrefix + args.Name);
    }
}
