using System.Numerics;
using Fellwright.Content.Menus;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using StatSystem;

namespace Fellwright.Content.LiveFeatures;

/// <summary>
/// The upgrade hooks of the level: the Upgrades button breathes while a paid upgrade is affordable,
/// and a bought carrying level closes the menu, shows the player's back and opens the menu again.
/// </summary>
public static class UpgradeHooksContent
{
    /// <summary>Long enough to see the taller stack, short enough not to hold up a run of purchases.</summary>
    public const float FocusSeconds = 1.5f;

    public static void Build(Scene scene, ProgressionContent.Assets progression, Resource? money)
    {
        SceneObject? button = null, player = null;
        UI_UpgradeMenuOpenCloseAnimation? slide = null;
        foreach (var root in scene.RootObjects)
        {
            foreach (var child in Walk(root))
            {
                if (child.Name == "Upgrades Button") button ??= child;
                if (child.CompareTag("Player")) player ??= child;
                slide ??= child.GetComponent<UI_UpgradeMenuOpenCloseAnimation>();
            }
        }
        if (button?.GetComponent<Button>()?.TargetGraphic is Image image)
        {
            var notifier = button.AddComponent<UpgradeTriggerUpgradeNotifier>();
            notifier._upgradeGroup = progression.Upgrades;
            notifier._moneyResource = money;
            notifier._triggerImage = image;
            notifier._colorToChange = new Color(0.98f, 0.86f, 0.30f);
        }
        if (slide is null || player is null || button is null) return;

        var channel = DataAsset.Create<OpenCloseEventSO>("UpgradeMenuEvents");
        var binding = button.AddComponent<UpgradeMenuChannelBinding>();
        binding.Channel = channel;
        binding.Menu = slide;
        binding.Group = progression.Upgrades;
        binding.UpgradeId = UpgradeMenuContent.CapacityId;
        var toggle = button.AddComponent<UpgradeMenuToggleOnUpgrade>();
        toggle._upgrade = progression.Upgrades;
        toggle._upgradeId = UpgradeMenuContent.CapacityId;
        toggle.CloseMenuOnUpgrade = channel;
        // One focus a level past the first: the camera comes down behind the player, looking at the stack on the back.
        toggle.attentionSettings = Enumerable.Range(0, 5).Select(k => k == 0 ? null : new AttentionCameraSettings
        {
            TargetTransform = player.Transform,
            FollowOffset = new Vector3(0f, 5f, -7f),
            TrackedObjectOffset = new Vector3(0f, 1.5f, 0f),
            AttentionTime = FocusSeconds,
        }).ToArray();
    }

    private static IEnumerable<SceneObject> Walk(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var inner in Walk(child.SceneObject)) yield return inner;
        }
    }
}

/// <summary>The upgrade menu opens on its channel and slides away when the watched upgrade is bought.</summary>
internal sealed class UpgradeMenuChannelBinding : Component
{
    public OpenCloseEventSO? Channel;
    public UI_UpgradeMenuOpenCloseAnimation? Menu;
    public StatUpgradeGroup? Group;
    public string UpgradeId = string.Empty;
    [RuntimeOnly] private Action? _show;
    [RuntimeOnly] private Action? _hide;
    [RuntimeOnly] private BaseStatUpgradeData? _upgrade;

    protected override void OnEnable()
    {
        if (Channel is null || Menu is null) return;
        _show ??= Menu.Show;
        Channel.OnOpen += _show;
    }

    protected override void OnDisable()
    {
        if (Channel is not null) Channel.OnOpen -= _show;
    }

    // Start, once the group has loaded: the upgrade's listeners are dropped when it loads.
    protected override void Start()
    {
        _upgrade = Group?.GetUpgradeById(UpgradeId);
        if (_upgrade is null || Menu is null) return;
        _hide = Menu.Hide;
        _upgrade.OnUpgrade += _hide;
    }

    protected override void OnDestroy()
    {
        if (_upgrade is not null && _hide is not null) _upgrade.OnUpgrade -= _hide;
    }
}
