/*
 * Covers the pieces that pass events between components: event assets with their listener
 * components, progress listeners, lifecycle and delayed responses, animation triggers and the
 * static reward channel. Most tests wire a listener with Build, raise the event by hand and
 * compare _heard, which records both the calls and their order. Activating an object wakes and
 * enables its components at once, whereas Start and the effect of Destroy wait for the next Step,
 * so the place of each Step matters.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.InGameRewards;

namespace Fellwright.Tests.Game.Framework;

/// <summary>A progress source that the tests drive by hand.</summary>
public sealed class ManualProgress : Component, IProgressEvents
{
    public event Action? ProgressBegan;
    public event Action? ProgressCompleted;
    public event Action<float>? ProgressChanged;
    public event Action<float>? ProgressCancelled;

    /// <summary>
    /// Each raise is a no-op while nobody is subscribed, so a test can drive the source before or
    /// after its listener is attached.
    /// </summary>
    public void Begin() => ProgressBegan?.Invoke();
    public void Change(float p) => ProgressChanged?.Invoke(p);
    public void Cancel(float p) => ProgressCancelled?.Invoke(p);
    public void Complete() => ProgressCompleted?.Invoke();
}

public class EventChannelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the last test swaps in a second world; Dispose then cleans up
    /// whichever is current.
    /// </summary>
    private TestWorld _world = new();
    private readonly List<string> _heard = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Builds a component inactive, so its fields are set before it wakes.</summary>
    private T Build<T>(Action<T> setup, string name = "listener") where T : Component, new()
    {
        var obj = _world.Create(name);
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        setup(component);
        // Awake and OnEnable run inside this call, so a listener that subscribes there is ready
        // when Build returns; one that subscribes in Start still needs a Step.
        obj.SetActive(true);
        return component;
    }

    /// <summary>
    /// Returns a handler that records the text when it is called, not when it is made.
    /// </summary>
    private Action Note(string text) => () => _heard.Add(text);

    [Fact]
    public void ChannelsRaiseOnTheListAsItStoodAndAThrowingHandlerEndsTheRaise()
    {
        var channel = DataAsset.Create<GameEvent>();
        channel.Raise(); // nobody listens: nothing happens
        Action late = Note("late");
        // Delegates are immutable: += stores a new list on the event while the raise under way
        // walks the old one, so "late" would be heard only from the next raise on.
        channel.Raised += () => { _heard.Add("first"); channel.Raised += late; };
        channel.Raised += Note("second");
        channel.Raise();
        Assert.Equal(new[] { "first", "second" }, _heard);

        var throwing = DataAsset.Create<OpenCloseEventSO>();
        throwing.OnOpen += () => throw new InvalidOperationException("menu");
        throwing.OnOpen += Note("never");
        // The exception reaches whoever raised the event, and the handlers after the throwing one
        // are not called.
        Assert.Throws<InvalidOperationException>(throwing.RaiseOnOpen);
        Assert.DoesNotContain("never", _heard);
    }

    [Fact]
    public void GameEventListenerRespondsOncePerRaiseAfterBeingReEnabled()
    {
        var channel = DataAsset.Create<GameEvent>();
        var listener = Build<GameEventListener>(l =>
        {
            l.Event = channel;
            l.Response.AddListener(Note("response"));
        });
        listener.Enabled = false;
        channel.Raise();
        listener.Enabled = true;
        channel.Raise();
        // One entry proves two things: the raise made while disabled is not replayed, and enabling
        // again does not subscribe twice.
        Assert.Equal(new[] { "response" }, _heard);
    }

    [Fact]
    public void OpenCloseListenerRunsTheMatchingResponseWhileEnabled()
    {
        var channel = DataAsset.Create<OpenCloseEventSO>();
        var listener = Build<OpenCloseEventListener>(l =>
        {
            l.OpenCloseEvent = channel;
            l.ResponseOnOpen.AddListener(Note("open"));
            l.ResponseOnClose.AddListener(Note("close"));
        });
        channel.RaiseOnOpen();
        channel.RaiseOnClose();
        // Deactivating the object silences the listener just as disabling the component would, so
        // the last raise leaves no entry.
        listener.SceneObject.SetActive(false);
        channel.RaiseOnOpen();
        Assert.Equal(new[] { "open", "close" }, _heard);
    }

    [Fact]
    public void LockListenerIsSilentOnEnableAndFollowsTheNextChange()
    {
        var theLock = DataAsset.Create<LockSO>();
        // Locked before the listener exists, so the assertion after Build shows that the present
        // state is not announced on enable.
        theLock.Lock("a");
        Build<LockEventsListener>(l =>
        {
            l._lock = theLock;
            l._locked.AddListener(Note("locked"));
            l._unlocked.AddListener(Note("unlocked"));
        });
        Assert.Empty(_heard);
        // "a" is the only key held, so releasing it opens the lock; taking "b" then closes it
        // again.
        theLock.Unlock("a");
        theLock.Lock("b");
        Assert.Equal(new[] { "unlocked", "locked" }, _heard);
    }

    [Fact]
    public void ProgressListenerInEnableDisableModeHearsOnlyWhileEnabled()
    {
        var source = _world.Create<ManualProgress>("source");
        // _subscribeMethod is left at its default here, which acts as the enable/disable mode.
        var listener = Build<ProgressEventsListener>(l =>
        {
            l._progressEventsObject = source.SceneObject; // the object, resolved to its component
            l.OnProgressBegin.AddListener(Note("begin"));
            l.OnProgressChange.AddListener(p => _heard.Add("change " + p));
            l.OnProgressCancel.AddListener(p => _heard.Add("cancel " + p));
            l.OnProgressComplete.AddListener(Note("complete"));
        });
        source.Begin();
        source.Change(0.25f);
        listener.Enabled = false;
        // Lost for good: 0.5 is missing from the expected list even after the listener is enabled
        // again.
        source.Change(0.5f);
        listener.Enabled = true;
        source.Cancel(0.75f);
        source.Complete();
        Assert.Equal(new[] { "begin", "change 0.25", "cancel 0.75", "complete" }, _heard);
    }

    [Fact]
    public void WakeDestroyListenerStaysSubscribedWhileDisabledAndLeavesOnDestroy()
    {
        var source = _world.Create<ManualProgress>("source");
        var listener = Build<ProgressEventsListener>(l =>
        {
            l._subscribeMethod = EventSubscribeMethod.WakeDestroy;
            // The component itself is assigned here instead of its object; the field accepts both.
            l._progressEventsObject = source;
            l.OnProgressBegin.AddListener(Note("begin"));
        });
        listener.Enabled = false;
        // Heard although the listener is disabled, since this mode ties the subscription to the
        // object's life and not to its enabled state.
        source.Begin();
        EngineObject.Destroy(listener.SceneObject);
        // Destroy is carried out during the step, and only then is the listener unsubscribed, so
        // the second Begin goes unheard.
        _world.Step();
        source.Begin();
        Assert.Equal(new[] { "begin" }, _heard);
    }

    [Fact]
    public void StartDestroyListenerHearsNothingBetweenWakeAndStart()
    {
        var source = _world.Create<ManualProgress>("source");
        Build<ProgressEventsListener>(l =>
        {
            l._subscribeMethod = EventSubscribeMethod.StartDestroy;
            l._progressEventsObject = source;
            l.OnProgressBegin.AddListener(Note("begin"));
        });
        // The listener is awake but has not started, so this one is missed; the Step below runs
        // Start, and the second Begin gives the single entry.
        source.Begin();
        _world.Step();
        source.Begin();
        Assert.Equal(new[] { "begin" }, _heard);
    }

    [Fact]
    public void ProgressListenerWithoutAProgressSourceLogsAndStaysSilent()
    {
        _world.ExpectErrors("does not report progress");
        var notASource = _world.Create("plain");
        // A scene object without any component that implements IProgressEvents: the listener
        // reports this once when it wakes and does not throw.
        Build<ProgressEventsListener>(l => l._progressEventsObject = notASource);
        Assert.Single(_world.Errors);
    }

    [Fact]
    public void LifecycleResponsesFireAtTheirMoments()
    {
        var obj = _world.Create("responses");
        obj.SetActive(false);
        obj.AddComponent<OnWakeResponse>().Event.AddListener(Note("wake"));
        obj.AddComponent<OnStartResponse>().Event.AddListener(Note("start"));
        obj.AddComponent<OnEnabledResponse>().Event.AddListener(Note("enabled"));
        obj.AddComponent<OnDisabledResponse>().Event.AddListener(Note("disabled"));
        var both = obj.AddComponent<OnEnabledDisabledResponse>();
        both.EnableEvent.AddListener(Note("both-enable"));
        both.DisableEvent.AddListener(Note("both-disable"));
        obj.AddComponent<OnDestroyedResponse>().Event.AddListener(Note("destroyed"));

        obj.SetActive(true);
        _world.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        EngineObject.Destroy(obj);
        _world.Step();
        // The rows follow the phases: activation and the first step, then off and on again, then
        // destruction. Wake and start happen once, while enable repeats with each activation.
        // Destroying an active object disables it first, so "destroyed" comes last. Within one
        // moment the components answer in the order they were added.
        Assert.Equal(new[]
        {
            "wake", "enabled", "both-enable", "start",
            "disabled", "both-disable", "enabled", "both-enable",
            "disabled", "both-disable", "destroyed",
        }, _heard);
    }

    [Fact]
    public void PlayDelayedFiresAfterItsGameTimeAndPlayFiresAtOnce()
    {
        var firedAt = new List<double>();
        var playable = Build<PlayableResponse>(p => p.Event.AddListener(() => firedAt.Add(Time.ElapsedTime)));
        // The delayed call is made first but fires second, so firedAt[0] belongs to Play and
        // serves as the starting time for the measurement.
        playable.PlayDelayed(2f);
        playable.Play();
        Assert.Single(firedAt);
        // 110 / 60 is about 1.83 s, short of the 2 s delay; 15 more frames bring it to about 2.08
        // s.
        _world.Step(110, 1f / 60f);
        Assert.Single(firedAt);
        _world.Step(15, 1f / 60f);
        Assert.Equal(2, firedAt.Count);
        // The upper bound allows for the call landing on a frame boundary shortly after 2 s.
        Assert.InRange(firedAt[1] - firedAt[0], 2.0, 2.05);
    }

    [Fact]
    public void PlayDelayedIsCancelledWhenTheComponentIsDestroyed()
    {
        var playable = Build<PlayableResponse>(p => p.Event.AddListener(Note("play")));
        playable.PlayDelayed(0.5f);
        EngineObject.Destroy(playable.SceneObject);
        _world.StepSeconds(1);
        Assert.Empty(_heard);
    }

    [Fact]
    public void DetachFromParentOnWakeKeepsTheWorldPose()
    {
        var parent = _world.Create("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("child");
        child.SetActive(false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.AddComponent<DetachFromParentOnWake>();
        child.SetActive(true);
        Assert.Null(child.Transform.Parent);
        // The parent's scale applies to the child's offset: (1, 2, 3) + 2 x (1, 0, 0) = (3, 2, 3).
        // Detaching must keep this, and the scale of 2, as the child's own values.
        Assert.Equal(new Vector3(3, 2, 3), child.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LossyScale);
    }

    [Fact]
    public void AnimationTriggersLogAndRunTheirResponse()
    {
        var hit = DataAsset.Create<AnimationTriggerId>("Hit");
        var miss = DataAsset.Create<AnimationTriggerId>("Miss");
        var channel = Build<AnimationEventsChannel>(c =>
        {
            c._logEvents = true;
            var response = new EngineEvent();
            response.AddListener(Note("hit"));
            // Only hit has an entry, so triggering miss takes the failure branch: it logs a line
            // but runs nothing.
            c._triggers = new[] { new AnimationTriggerData { TriggerId = hit, Response = response } };
        });
        channel.TriggerEvent(hit);
        channel.TriggerEvent(miss);
        Assert.Equal(new[] { "hit" }, _heard);
        var lines = _world.Messages(LogType.Log).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("<color=green>Invoking Trigger Succeeded Hit</color>", lines[0], StringComparison.Ordinal);
        // The two spaces after "Failed" are part of the logged text and must match exactly.
        Assert.StartsWith("<color=red>Invoking Trigger Failed  Miss</color>", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void AnimationTriggersAreQuietWithoutLogging()
    {
        var hit = DataAsset.Create<AnimationTriggerId>("Hit");
        // The matching entry has a null response, so this also shows that a trigger with nothing
        // to run does not throw.
        var channel = Build<AnimationEventsChannel>(c => c._triggers = new[] { new AnimationTriggerData { TriggerId = hit, Response = null } });
        channel.TriggerEvent(hit);
        channel.TriggerEvent(DataAsset.Create<AnimationTriggerId>("Other"));
        Assert.Empty(_world.LogLines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    public void RewardChannelPassesEveryAnnouncementThroughUnfiltered(int amount)
    {
        var resource = DataAsset.Create<Fellwright.Model.Resource>("Money");
        // Raised before anyone subscribes; Single below shows that it is not kept for later
        // listeners.
        RewardEventsChannel.RaiseResourceRewardReceivedEvent(new ResourceRewardEventData(resource, amount, Vector3.One)); // nobody listens
        var received = new List<ResourceRewardEventData>();
        RewardEventsChannel.ResourceRewardReceived += received.Add;
        // An amount of 0 is passed on like any other, so a listener that wants to ignore empty
        // rewards must do so itself.
        RewardEventsChannel.RaiseResourceRewardReceivedEvent(new ResourceRewardEventData(resource, amount, new Vector3(10, 20, 0)));
        var (r, a, position) = received.Single();
        Assert.Same(resource, r);
        Assert.Equal(amount, a);
        Assert.Equal(new Vector3(10, 20, 0), position);
    }

    [Fact]
    public void RewardChannelForgetsItsListenersInAFreshWorld()
    {
        // The event is static and would otherwise carry this handler into later tests; replacing
        // the world has to clear it.
        RewardEventsChannel.ResourceRewardReceived += _ => _heard.Add("stale");
        _world.Dispose();
        _world = new TestWorld();
        RewardEventsChannel.RaiseResourceRewardReceivedEvent(new ResourceRewardEventData(DataAsset.Create<Fellwright.Model.Resource>(), 1, Vector3.Zero));
        Assert.Empty(_heard);
    }
}
