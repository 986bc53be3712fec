/*
 * Connects game events to tutorial lessons and helps the lessons steer the interface. The starters
 * subscribe in Awake and activate their TutorialGroup when the event arrives; those meant to run
 * once unsubscribe first. PopText goes between a discovery and its lesson, which it starts when
 * its animation completes. The helpers are small components whose public methods limit upgrade
 * buttons, scroll or tint the interface, or animate a barrier. They share no state, so each can be
 * changed alone, except that PopText calls ConverterLineTutorialStarter.
 */
using System.Collections;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;

namespace Fellwright.Progression;

/// <summary>Starts the converter lesson when its building unlocks during play.</summary>
public class ConverterTutorialStarter : Component
{
    internal TutorialGroup? _converterTutorial;
    internal string _unlockableToListen = string.Empty;
    [RuntimeOnly] private Action? _onUnlocked;

    /// <summary>
    /// The field is assigned before the subscribe call runs, so it already holds the delegate that
    /// StopListening will remove.
    /// </summary>
    protected override void Awake() => UnlockableManager.SubscribeToUnlockEvent(_unlockableToListen, _onUnlocked = StartTutorial);

    protected override void OnDestroy() => StopListening();

    public void StartTutorial()
    {
        // Unsubscribing before the lesson starts means a further unlock event cannot start it
        // again.
        StopListening();
        _converterTutorial?.Active();
    }

    /// <summary>
    /// Reached from both StartTutorial and OnDestroy; the null field marks the work as done. The
    /// manager may already be gone when a scene is torn down, hence the check that it is alive.
    /// </summary>
    private void StopListening()
    {
        if (_onUnlocked is null) return;
        if (UnlockableManager.Instance.IsAlive()) UnlockableManager.UnsubscribeToUnlockEvent(_unlockableToListen, _onUnlocked);
        _onUnlocked = null;
    }
}

/// <summary>Starts the drill lesson each time the first drillable is met.</summary>
public class DrillTutorialStarter : Component
{
    internal GameEvent? _drillableChecker;
    internal TutorialGroup? _drillTutorial;
    [RuntimeOnly] private Action? _onRaised;

    protected override void Awake()
    {
        if (_drillableChecker is not null) _drillableChecker.Raised += _onRaised = StartTutorial;
    }

    protected override void OnDestroy()
    {
        if (_drillableChecker is not null && _onRaised is not null) _drillableChecker.Raised -= _onRaised;
    }

    /// <summary>
    /// Stays subscribed, unlike the other starters, so each raise of the event activates the lesson
    /// again.
    /// </summary>
    public void StartTutorial() => _drillTutorial?.Active();
}

/// <summary>Starts the new area's lesson when its tour ends.</summary>
public class NewAreaTutorialStarter : Component
{
    internal TutorialGroup? _newAreaTutorial;
    internal NewAreaTour? _newAreaTour;
    /// <summary>
    /// True between adding and removing the listener, which lets StopListening run from both
    /// StartTutorial and OnDestroy.
    /// </summary>
    [RuntimeOnly] private bool _listening;

    protected override void Awake()
    {
        if (_newAreaTour is null) return;
        _newAreaTour.StartNewAreaTutorial.AddListener(StartTutorial);
        _listening = true;
    }

    protected override void OnDestroy() => StopListening();

    public void StartTutorial()
    {
        StopListening();
        _newAreaTutorial?.Active();
    }

    private void StopListening()
    {
        if (!_listening || _newAreaTour is null) return;
        _listening = false;
        _newAreaTour.StartNewAreaTutorial.RemoveListener(StartTutorial);
    }
}

/// <summary>Starts the converter-line lesson when the discovery pop text has played.</summary>
public class ConverterLineTutorialStarter : Component
{
    internal TutorialGroup? _newConverterLineTutorialGroup;

    public void StartTutorial() => _newConverterLineTutorialGroup?.Active();
}

/// <summary>Announces the first discovery of a resource line, then starts the converter-line lesson.</summary>
public class PopText : Component
{
    public const string NewTreeMessage = "New Tree Discovered";

    internal ChoppableResourceDataSO? _discoverablesToUnlockUpgrades;
    internal TextLabel? popText;
    internal ConverterLineTutorialStarter? tutorial;
    internal float popDuration = 0.5f;
    internal float displayTime = 1f;
    /// <summary>
    /// The label's scale as set in the scene. Awake must read it before shrinking the label to
    /// zero, because it is the size the pop grows back to.
    /// </summary>
    [RuntimeOnly] private System.Numerics.Vector3 originalScale;
    [RuntimeOnly] private Action<ChoppableStateIconUnlock>? _onDiscovered;
    [RuntimeOnly] private Sequence _sequence;

    protected override void Awake()
    {
        // Without a label nothing is subscribed, so a discovery then starts neither the text nor
        // the lesson.
        if (popText is null) return;
        originalScale = popText.Transform.LocalScale;
        popText.Transform.LocalScale = System.Numerics.Vector3.Zero;
        if (_discoverablesToUnlockUpgrades is not null) _discoverablesToUnlockUpgrades.ItemDiscovered += _onDiscovered = OnDiscovered;
    }

    protected override void OnDestroy()
    {
        StopListening();
        _sequence.Kill();
    }

    public void ShowPopText(ChoppableStateIconUnlock entry) => ShowPopText(NewTreeMessage);

    /// <summary>The widget keeps its own text; the message names the occasion.</summary>
    public void ShowPopText(string message)
    {
        if (popText is null) return;
        popText.SceneObject.SetActive(true);
        var t = popText.Transform;
        // A new call replaces a pop still in progress, so two sequences never pull at the same
        // scale.
        _sequence.Kill();
        // Grows, holds, shrinks, then starts the lesson: with the default times that is 0.5 + 1 +
        // 0.5 = 2 seconds after the call.
        _sequence = Tweens.Sequence()
            .Append(t.TweenScale(originalScale, popDuration).SetEase(Ease.OutBack))
            .AppendInterval(displayTime)
            .Append(t.TweenScale(System.Numerics.Vector3.Zero, popDuration).SetEase(Ease.InBack))
            .OnComplete(() => tutorial?.StartTutorial());
    }

    private void OnDiscovered(ChoppableStateIconUnlock entry)
    {
        // Only the first discovery is announced; later ones find no handler.
        StopListening();
        ShowPopText(entry);
    }

    private void StopListening()
    {
        if (_discoverablesToUnlockUpgrades is not null && _onDiscovered is not null) _discoverablesToUnlockUpgrades.ItemDiscovered -= _onDiscovered;
        _onDiscovered = null;
    }
}

/// <summary>Keeps only the first assistant upgrade usable until the second assistant is unlocked.</summary>
public class TutorialHelper_BlockButtonsOnAssistantUpgrade : Component
{
    internal IntStatAsset? _assistantUnlock;

    protected override void OnEnable() => CheckUnlock();

    /// <summary>
    /// With a value of 0 or 1, children from index 1 on are disabled and the first is left as it
    /// is. From 2 on, a button is enabled if its upgrade is affordable and below its maximum; the
    /// others keep their state. A missing stat asset counts as 0.
    /// </summary>
    public void CheckUnlock()
    {
        int value = _assistantUnlock?.Value ?? 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<UI_StatUpgradeItem>() is not { Button: { } button } item) continue;
            if (value < 2)
            {
                if (i > 0) button.Interactable = false;
            }
            else if (item.UpgradeAgent is { IsMaxLevel: false, CanAffordUpgrade: true })
            {
                button.Interactable = true;
            }
        }
    }
}

/// <summary>Leaves one tool upgrade usable during its lesson.</summary>
public class TutorialHelper_ToolsUpgrade : Component
{
    /// <summary>
    /// Disables all the upgrade buttons, then enables the one at the index, whether or not it is
    /// affordable. The index counts all children, including those without an upgrade item. An index
    /// out of range, such as -1, leaves everything disabled.
    /// </summary>
    public void ToggleTutorialButtons(int index)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<UI_StatUpgradeItem>()?.Button is { } button) button.Interactable = false;
        }
        if (index >= 0 && index < Transform.ChildCount && Transform.GetChild(index).SceneObject.GetComponent<UI_StatUpgradeItem>()?.Button is { } chosen)
            chosen.Interactable = true;
    }

    /// <summary>
    /// Undoes ToggleTutorialButtons only for upgrades that can be bought now; a maxed or
    /// unaffordable one keeps its current state.
    /// </summary>
    public void ResetButtons()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<UI_StatUpgradeItem>() is { Button: { } button, UpgradeAgent: { IsMaxLevel: false, CanAffordUpgrade: true } })
                button.Interactable = true;
        }
    }
}

/// <summary>Scrolls a list to its end and tints buttons during a lesson.</summary>
public class TutorialHelper_AutoScrollToElement : Component
{
    internal ScrollRect? scrollRect;

    public void ScrollToElement()
    {
        // A normalized position of 0 is the bottom of the list, and 1 the top.
        if (scrollRect is not null) scrollRect.VerticalNormalizedPosition = 0f;
    }

    public void SetOriginalColor(Button button)
    {
        if (button.Image is { } image) image.Color = new Color(1f, 1f, 1f, 1f);
    }

    /// <summary>
    /// Changes the tint alone, to half grey at full opacity; whether the button can be pressed is
    /// not touched.
    /// </summary>
    public void SetDisabledColor(Button button)
    {
        if (button.Image is { } image) image.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
    }
}

/// <summary>Kept for scene wiring; logs spawn on their own.</summary>
public class TutorialHelper_LogAutoSpawn : Component
{
    public void SpawnLogs()
    {
    }
}

/// <summary>Shows a forest barrier being taken away during the forest-upgrade lesson.</summary>
public class TutorialHelper_ForestUpgrade : Component
{
    internal Transform? _attentionTarget;
    internal SceneObject? _locker;
    internal AttentionCameraSettings attentionSettings = AttentionCameraSettings.OwnerDefault();
    [RuntimeOnly] private Sequence _removal;

    /// <summary>
    /// The barrier's removal runs on its own timer, half a second after the call, and does not wait
    /// for the camera to arrive.
    /// </summary>
    public void GetCameraAttention()
    {
        AttentionCamera.EnqueueAttentionTarget(attentionSettings, null);
        StartRoutine(RemoveLocker());
    }

    private IEnumerator RemoveLocker()
    {
        yield return new WaitForSeconds(0.5f);
        DeactivateBlocker(_locker);
        yield return new WaitForSeconds(2f);
    }

    /// <summary>
    /// Objects that are null or have no ForestBlocker are ignored. The trigger is switched off at
    /// once, while the object itself stays active until the animation ends.
    /// </summary>
    public void DeactivateBlocker(SceneObject? blocker)
    {
        if (blocker?.GetComponent<Fellwright.Forest.ForestBlocker>() is not { } forestBlocker) return;
        forestBlocker.Trigger?.SetActive(false);
        var t = blocker.Transform;
        var at = t.Position;
        // Uses the blocker's stored scale, not the current one, so a call in the middle of a pulse
        // does not build on an enlarged size.
        var scale = forestBlocker.OriginalScale;
        _removal.Kill();
        // The appended scale pulse takes the first 0.2 seconds, while the inserted moves run
        // beside it: up by 5 until 0.4, then down to a height of -7 until 0.8. A barrier at height
        // 1 rises to 6 and drops to -7; that end height is absolute, not relative to the start.
        _removal = Tweens.Sequence()
            .Append(t.TweenScale(scale * 1.3f, 0.1f))
            .Append(t.TweenScale(scale, 0.1f))
            .Insert(0f, t.TweenMove(at with { Y = at.Y + 5f }, 0.4f))
            .Insert(0.4f, t.TweenMove(at with { Y = -7f }, 0.4f))
            .OnComplete(() => blocker.SetActive(false));
    }

    /// <summary>
    /// Stops a removal still running, so its tweens and final callback do not outlive this
    /// component.
    /// </summary>
    protected override void OnDestroy() => _removal.Kill();
}
