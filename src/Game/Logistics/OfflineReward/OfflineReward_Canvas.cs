/*
 * Offers the offline money when at least one interval's pay is due. Start opens the panel and
 * fills the labels; ClaimReward and AdClaimReward each ask the manager for the amount again and
 * meet in Pay, which credits the money, marks the visit as claimed and hides the panel.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;

namespace Fellwright.Logistics;

/// <summary>The panel on return to a level: the offline money once, or twice after a rewarded video.</summary>
public class OfflineReward_Canvas : Component
{
    internal const string AmountFormat = "{0}$";

    internal SceneObject? _parentObject;
    internal TextLabel? _amountText;
    internal TextLabel? _buttonAmountText;
    internal TextLabel? _adButtonAmountText;
    // One payout a visit: a claim tapped while the video plays must not let the video pay again.
    [RuntimeOnly] private bool _claimed;

    public bool Claimed => _claimed;

    protected override void Start()
    {
        if (OfflineRewardManager.Instance is not { } manager || !manager.IsAlive()) return;
        if (manager.GetCollectedMoney() < manager.AmountPerInterval) return;
        _parentObject?.SetActive(true);
        Initialize();
    }

    public void Initialize()
    {
        int m = Collected();
        // A negative amount means nothing is due or no manager is alive; the labels keep their
        // text.
        if (m < 0) return;
        SetText(_amountText, m);
        SetText(_buttonAmountText, m);
        SetText(_adButtonAmountText, 2 * m);
    }

    public void ClaimReward()
    {
        int m = Collected();
        if (m < 0 || _claimed) return;
        Pay(m);
    }

    public void AdClaimReward()
    {
        // The -1 for nothing due doubles to -2, so the sign test below still catches it.
        int d = 2 * Collected();
        if (d < 0 || _claimed) return;
        Pay(d);
    }

    private void Pay(int amount)
    {
        var money = ForestManager.GetResource(ResourceType.Money);
        // Leaves before _claimed is set, so a later tap can still pay once the resource exists.
        if (money is null)
        {
            TaviLogger.LogError("OfflineReward_Canvas: the level has no money resource; the reward stays unpaid", this);
            return;
        }
        // Set before the credit, so a claim raised from within IncreaseAmount is already refused.
        _claimed = true;
        money.IncreaseAmount(amount);
        _parentObject?.SetActive(false);
    }

    private static int Collected() => OfflineRewardManager.Instance is { } manager && manager.IsAlive() ? manager.GetCollectedMoney() : -1;

    private static void SetText(TextLabel? label, int value)
    {
        if (label is not null) label.Text = string.Format(CultureInfo.InvariantCulture, AmountFormat, value);
    }
}
