/*
 * Checks the components that react when an upgrade changes level: the camera focus and menu
 * reopening, the two labels, the trigger's pulse and the price signs. The Hooks class builds them
 * all in one scene over the fixture's speed and power upgrades and starts it in its constructor,
 * so a test begins with a running level. The tests then upgrade or change the money and read the
 * exposed objects; the menu's openings arrive in Journal with their time. Disposing Hooks disposes
 * the fixture, hence the using in each test.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;

namespace Fellwright.Tests.Game.Progression;

/// <summary>Upgrade hooks: the camera and menu after an upgrade, the area label, the button label, the trigger's pulse and the price signs.</summary>
public class UpgradeHooksTests
{
    /// <summary>
    /// Runs a given action at Awake. The action is assigned after AddComponent returns, so this
    /// relies on Awake coming later, once the scene is being started.
    /// </summary>
    public sealed class AwakeHook : Component
    {
        public Action? OnAwake;

        protected override void Awake() => OnAwake?.Invoke();
    }

    private sealed class Hooks : IDisposable
    {
        public readonly ProgressFixture Fixture = new();
        public readonly List<string> Journal = new();
        public OpenCloseEventSO Menu = null!;
        public UpgradeMenuToggleOnUpgrade Toggle = null!;
        public AttentionCameraSettings?[] Entries = Array.Empty<AttentionCameraSettings?>();
        public AttentionCamera Camera = null!;
        public UpgradeTriggerUpgradeNotifier Notifier = null!;
        public Image Trigger = null!;
        public SceneObject[] Signs = Array.Empty<SceneObject>();
        public TextLabel Area = null!;
        public TextLabel Label = null!;

        public Hooks(int entries)
        {
            Fixture.Build = _ =>
            {
                Menu = DataAsset.Create<OpenCloseEventSO>("Upgrade Menu");
                // The text before the time is 8 characters long, which the reopening test relies
                // on when it cuts the time out; the invariant culture keeps the decimal point.
                Menu.OnOpen += () => Journal.Add("open at " + Time.ElapsedTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                var cam = new SceneObject("Attention");
                Camera = cam.AddComponent<AttentionCamera>();
                Camera._camera1 = Focus("Focus 1");
                Camera._camera2 = Focus("Focus 2");
                Entries = Enumerable.Range(0, entries).Select(k =>
                {
                    var target = new SceneObject("Target " + k);
                    target.Transform.Position = new Vector3(k * 5f, 0f, 0f);
                    // Each entry holds the camera for a time of its own, 1 s, 2 s, 3 s, so the
                    // delay before the menu opens tells which one was used.
                    return (AttentionCameraSettings?)new AttentionCameraSettings { TargetTransform = target.Transform, FollowOffset = new Vector3(0f, 10f, -10f), AttentionTime = 1f + k };
                }).ToArray();
                var hooks = new SceneObject("Hooks", rect: true);
                Toggle = hooks.AddComponent<UpgradeMenuToggleOnUpgrade>();
                Toggle._upgrade = Fixture.Group;
                Toggle._upgradeId = "speed";
                Toggle.CloseMenuOnUpgrade = Menu;
                Toggle.attentionSettings = Entries;

                var area = hooks.CreateChild("Area", rect: true);
                // Inactive so that the text is first set when a test activates it, from the level
                // reached by then.
                area.SetActive(false);
                Area = area.AddComponent<TextLabel>();
                var areaText = area.AddComponent<ForestUpgradePanelTextInitializer>();
                areaText._upgrade = Fixture.Group;
                areaText._upgradeId = "power";
                areaText._text = Area;

                var triggerObject = hooks.CreateChild("Trigger", rect: true);
                Trigger = triggerObject.AddComponent<Image>();
                Trigger.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
                Notifier = triggerObject.AddComponent<UpgradeTriggerUpgradeNotifier>();
                Notifier._upgradeGroup = Fixture.Group;
                Notifier._moneyResource = Fixture.Money;
                Notifier._triggerImage = Trigger;

                Signs = Enumerable.Range(0, 3).Select(i => hooks.CreateChild("Sign " + i)).ToArray();
                var signs = hooks.AddComponent<PriceSignUnlocker>();
                signs._upgrade = Fixture.Group;
                signs._upgradeId = "power";
                signs._signs = Signs.Select((s, i) => (PriceSignUnlocker.UpgradeIndexSigns?)new PriceSignUnlocker.UpgradeIndexSigns { UpgradeIndex = i, Sign = s }).ToArray();

                var row = hooks.CreateChild("Row", rect: true).AddComponent<UI_StatUpgradeItem>();
                // As the menu does: rows get their agent once the group has loaded.
                row.SceneObject.AddComponent<AwakeHook>().OnAwake = () => row.Initialize(Fixture.PowerUpgrade.GetUpgradeAgent());
                var labelObject = hooks.CreateChild("Label", rect: true);
                Label = labelObject.AddComponent<TextLabel>();
                var modifier = labelObject.AddComponent<FreeUpgradeeTextModifier>();
                modifier._textToModify = Label;
                modifier._upgradeItem = row;
            };
            Fixture.Start();
        }

        private static VirtualCamera Focus(string name)
        {
            var focus = new SceneObject(name).AddComponent<VirtualCamera>();
            focus.Body.BindingMode = BindingMode.WorldSpace;
            focus.SceneObject.SetActive(false);
            return focus;
        }

        public TestWorld World => Fixture.World;

        public void Dispose() => Fixture.Dispose();
    }

    /// <summary>
    /// After two upgrades the index is 2. Three entries give Entries[2] with 1 + 2 = 3 s; with two
    /// entries index 2 has none, and with a destroyed target it cannot be used, so the menu opens
    /// at once.
    /// </summary>
    [Theory]
    [InlineData(3, false, 2, 3.0)]
    [InlineData(2, false, -1, 0.0)]
    [InlineData(3, true, -1, 0.0)]
    public void AnUpgradeShowsItsLevelsFocusThenReopensTheMenuOrReopensAtOnceWithoutOne(int entries, bool staleTarget, int focused, double reopenAfter)
    {
        using var hooks = new Hooks(entries);
        hooks.Fixture.Money.Amount = 1000;
        hooks.Fixture.SpeedUpgrade.Upgrade(false);
        // Lets the first upgrade's focus and reopening finish, within 400 steps of 0.05 s, or 20
        // s, so that only the second upgrade is measured.
        hooks.World.StepUntil(() => hooks.Journal.Count == 1 && !AttentionCamera.HasAttention, 400, 0.05f);
        hooks.Journal.Clear();
        if (staleTarget) EngineObject.Destroy(hooks.Entries[2]!.TargetTransform!.SceneObject);
        hooks.World.Step();
        double start = Time.ElapsedTime;

        hooks.Fixture.SpeedUpgrade.Upgrade(false);
        Assert.Equal(2, hooks.Fixture.SpeedUpgrade.CurrentUpgradeIndex);
        hooks.World.Step(1, 0.05f);
        Assert.Equal(focused >= 0 ? hooks.Entries[focused] : null, AttentionCamera.HasAttention ? hooks.Camera.CurrentTarget.TargetSettings : null);
        hooks.World.StepUntil(() => hooks.Journal.Count > 0, 400, 0.05f);
        double opened = double.Parse(hooks.Journal[0].Substring(8), System.Globalization.CultureInfo.InvariantCulture) - start;
        // The journal rounds to a tenth, up to 0.05 s off, and a step adds up to 0.05 s, so 0.11
        // covers both.
        Assert.InRange(opened, reopenAfter - 0.11, reopenAfter + 0.11);
        Assert.Single(hooks.Journal);
    }

    [Fact]
    public void TheAreaLabelTheButtonLabelAndTheSignsFollowTheUpgradesLevel()
    {
        using var hooks = new Hooks(0);
        Assert.Equal("UNLOCK", hooks.Label.Text);
        Assert.Equal(new[] { true, false, false }, hooks.Signs.Select(s => s.ActiveSelf));
        hooks.Fixture.PowerUpgrade.UpgradeFree();
        Assert.Equal("升级", hooks.Label.Text);
        // A sign shows once its index is reached: level 2 is index 1, so signs 0 and 1 are on.
        Assert.Equal(new[] { true, true, false }, hooks.Signs.Select(s => s.ActiveSelf));
        // Only now does the label wake, and it reads level 2 although the upgrade came before.
        hooks.Area.SceneObject.SetActive(true);
        Assert.Equal("区域2", hooks.Area.Text);
    }

    [Fact]
    public void TheTriggerPulsesOnlyWhileAPaidLevelIsAffordableAndNeverAfterItIsLocked()
    {
        using var hooks = new Hooks(0);
        var rest = hooks.Trigger.Color;
        Assert.False(hooks.Notifier.IsPulsing);
        // 60 is below speed's price of 100, so the power upgrade is the affordable one; at 10
        // neither is.
        hooks.Fixture.Money.Amount = 60;
        Assert.True(hooks.Notifier.IsPulsing);
        hooks.World.StepSeconds(0.3);
        Assert.NotEqual(rest, hooks.Trigger.Color);
        hooks.Fixture.Money.Amount = 10;
        Assert.False(hooks.Notifier.IsPulsing);
        // Stopping for lack of money puts the resting colour back, whereas after locking the
        // colour just stays as it is.
        Assert.Equal(rest, hooks.Trigger.Color);

        hooks.Fixture.Money.Amount = 60;
        hooks.World.StepSeconds(0.3);
        hooks.Notifier.LockUpgradeNotifier();
        var held = hooks.Trigger.Color;
        // Enough for a paid level, so only the lock can be holding the pulse back.
        hooks.Fixture.Money.Amount = 5000;
        hooks.World.StepSeconds(1);
        Assert.False(hooks.Notifier.IsPulsing);
        Assert.Equal(held, hooks.Trigger.Color);
    }

    [Fact]
    public void AFreeNextLevelDoesNotPulse()
    {
        using var hooks = new Hooks(0);
        foreach (var level in hooks.Fixture.PowerUpgrade._upgrades) level._price = new Fellwright.Model.Price(hooks.Fixture.Money, 0);
        foreach (var level in hooks.Fixture.SpeedUpgrade._upgrades) level._price = new Fellwright.Model.Price(hooks.Fixture.Money, 0);
        // The prices changed after the start, so a change of the amount makes the notifier look at
        // them; a price of 0 is affordable but must not count as a reason to pulse.
        hooks.Fixture.Money.Amount = 1;
        Assert.False(hooks.Notifier.IsPulsing);
    }
}
