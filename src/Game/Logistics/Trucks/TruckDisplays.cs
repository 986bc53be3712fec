/*
 * Drives three scene displays from events raised by the truck, its parking and the upgrade data,
 * with no per-frame polling. The order canvas takes its total from the order controller, its count
 * from the truck's received event, and its visibility from the truck's reset and departure events.
 * The wrong-piece bubble only names the parking its base class listens to. The unlock component
 * sets each parking's visibility in Start and then waits for the upgrade to reach its first level.
 * Handlers are kept in fields so that teardown removes the very delegates that were added.
 */
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using StatSystem;

namespace Fellwright.Logistics;

/// <summary>The truck's order over its parking: "n / N", shown from each new order until it leaves.</summary>
public class TruckOrderCanvas : Component
{
    internal Truck? _truck;
    internal TruckOrderController? _orderController;
    internal SceneObject? _canvas;
    internal TextLabel? _orderText;
    [RuntimeOnly] private int _orderAmount;
    [RuntimeOnly] private Action<int>? _setup;
    [RuntimeOnly] private Action<int>? _update;
    [RuntimeOnly] private Action? _show;
    [RuntimeOnly] private Action? _hide;

    public int OrderAmount => _orderAmount;

    /// <summary>
    /// The handlers are stored before anything is subscribed, and the controller is hooked up even
    /// when there is no truck, so the text can still be set without one.
    /// </summary>
    protected override void Awake()
    {
        _setup = SetupCanvas;
        _update = UpdateCanvas;
        _show = ShowCanvas;
        _hide = HideCanvas;
        if (_orderController is not null) _orderController.Ordered += _setup;
        if (_truck is null) return;
        _truck.RequestReset += _show;
        _truck.StartedLeaving += _hide;
        _truck.ResourceReceived += _update;
    }

    protected override void OnDestroy()
    {
        if (_orderController is not null && _setup is not null) _orderController.Ordered -= _setup;
        // A null handler means Awake never ran, so nothing was added to the truck and there is
        // nothing to remove.
        if (_truck is null || _show is null) return;
        _truck.RequestReset -= _show;
        _truck.StartedLeaving -= _hide;
        _truck.ResourceReceived -= _update;
    }

    /// <summary>
    /// Keeps the total because later updates bring only the count: an order of 15 reads "0 / 15"
    /// here, and UpdateCanvas(3) then makes it "3 / 15".
    /// </summary>
    public void SetupCanvas(int amount)
    {
        _orderAmount = amount;
        if (_orderText is not null) _orderText.Text = CountTexts.Format("{0} / {1}", 0, amount);
    }

    public void UpdateCanvas(int count)
    {
        if (_orderText is not null) _orderText.Text = CountTexts.Format("{0} / {1}", count, _orderAmount);
    }

    public void ShowCanvas() => _canvas?.SetActive(true);

    public void HideCanvas() => _canvas?.SetActive(false);
}

/// <summary>A bubble over the parking while the player stands there with only pieces the truck does not take.</summary>
public class TruckWrongResourceFeedback : WrongResourceBubble
{
    internal TruckParking? _parking;

    protected override IWrongResourceNotifier? Parking => _parking;
}

/// <summary>Shows a truck parking once an upgrade has been bought, and points the camera at it the first time.</summary>
public class TruckUnlockAttention : Component
{
    [Serializable]
    public sealed class UpgradeGroupData
    {
        public string UpgradeId = string.Empty;
        public StatUpgradeGroup? Upgrade;
        public SceneObject? TruckParking;
        public AttentionCameraSettings? AttentionSetting;
        [RuntimeOnly] private BaseStatUpgradeData? _upgradeData;
        [RuntimeOnly] private Action? _giveAttention;

        public BaseStatUpgradeData? UpgradeData => _upgradeData;

        public void SetUpgradeData()
        {
            _upgradeData = Upgrade?.GetUpgradeById(UpgradeId);
            if (_upgradeData is null)
            {
                TaviLogger.LogError("Truck parking unlock: no upgrade " + UpgradeId + " in " + (Upgrade?.Name ?? "no group"));
                return;
            }
            // Index 0 means not bought yet, so the parking is hidden; from index 1 up it is shown
            // straight away.
            if (TruckParking is not null) TruckParking.SetActive(_upgradeData.CurrentUpgradeIndex > 0);
            // From index 2 on nothing is subscribed, because the handler acts only at index 1.
            if (_upgradeData.CurrentUpgradeIndex > 1) return;
            _giveAttention = GiveCameraAttention;
            _upgradeData.OnUpgrade += _giveAttention;
        }

        /// <summary>
        /// Runs on each upgrade while subscribed and does nothing unless the index is exactly 1.
        /// Going from 0 to 1 it unsubscribes first, so later upgrades cannot queue the camera
        /// again, then shows the parking; without camera settings the parking still appears.
        /// </summary>
        public void GiveCameraAttention()
        {
            if (_upgradeData is null || _upgradeData.CurrentUpgradeIndex != 1) return;
            Unsubscribe();
            TruckParking?.SetActive(true);
            if (AttentionSetting is not null) AttentionCamera.EnqueueAttentionTarget(AttentionSetting, null);
        }

        /// <summary>The group outlives the scene, so what is still subscribed goes with the component.</summary>
        public void Unsubscribe()
        {
            if (_upgradeData is not null && _giveAttention is not null) _upgradeData.OnUpgrade -= _giveAttention;
            // Clearing the handler makes a second call harmless, which happens when the component
            // is destroyed after the attention was already given.
            _giveAttention = null;
        }
    }

    internal UpgradeGroupData[] _converterUpgrades = Array.Empty<UpgradeGroupData>();

    protected override void Start()
    {
        foreach (var entry in _converterUpgrades) entry?.SetUpgradeData();
    }

    protected override void OnDestroy()
    {
        foreach (var entry in _converterUpgrades) entry?.Unsubscribe();
    }
}
