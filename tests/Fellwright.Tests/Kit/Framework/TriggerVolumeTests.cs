/*
 * Exercises trigger volumes and the components that listen to them. A physics overlap, or a direct
 * Entered or Exited call, raises enter and exit events, and these drive counters, progress timers
 * and scale animations; contacts found by physics must first pass a filter on layer, tag,
 * component or interface. Many tests write the events they hear to one shared log and compare its
 * whole order. Zones are mostly configured while inactive, so that their settings are in place
 * before they wake. Bodies start far away and are moved in and out with frames stepped after each
 * move.
 */
using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Tests.Game.Framework;

/// <summary>
/// The filters find these types by name, from strings such as "ITriggerBodyMark" and "GenericMark",
/// so renaming one still compiles but breaks the tests.
/// </summary>
public interface ITriggerBodyMark;

public sealed class TriggerBody : Component, ITriggerBodyMark;

/// <summary>
/// Gives a body a component that a filter on TriggerBody has to refuse.
/// </summary>
public sealed class OtherBody : Component;

/// <summary>
/// The type argument is part of the match: a filter on GenericMark&lt;TriggerBody&gt; refuses
/// GenericMark&lt;OtherBody&gt;.
/// </summary>
public sealed class GenericMark<T> : Component;

public class TriggerVolumeTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Handlers of different events write here, so a test can check the order between them and not
    /// only their number.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A trigger zone at the origin; the components are configured while the object is inactive, then it wakes.</summary>
    private T Zone<T>(Action<T>? configure = null, string name = "zone") where T : SimpleTrigger, new()
    {
        var obj = _world.Create(name);
        // Must come before the components are added; on an active object they could wake before
        // configure has set their fields.
        obj.SetActive(false);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var trigger = obj.AddComponent<T>();
        configure?.Invoke(trigger);
        obj.SetActive(true);
        // Subscribed only after waking, so an enter raised during the wake would go unlogged.
        // Tests therefore create their bodies after the zone.
        trigger.OnEnter += o => _log.Add("enter " + o.Name);
        trigger.OnExit += o => _log.Add("exit " + o.Name);
        return trigger;
    }

    /// <summary>
    /// Makes a kinematic sphere that moves only when a test moves it. It starts 10 units from the
    /// origin, well clear of a zone box 2 units wide, so nothing is reported before MoveIn.
    /// </summary>
    private SceneObject Body(string name, int layer = 0, string tag = SceneObject.Untagged)
    {
        var obj = _world.Create(name);
        obj.Transform.Position = new Vector3(10f, 0f, 0f);
        obj.Layer = layer;
        obj.Tag = tag;
        obj.AddComponent<SphereCollider>().Radius = 0.25f;
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        return obj;
    }

    /// <summary>
    /// The body jumps rather than travels, and the three frames give physics time to notice the
    /// overlap and raise the enter.
    /// </summary>
    private void MoveIn(SceneObject body)
    {
        body.Transform.Position = Vector3.Zero;
        _world.Step(3);
    }

    private void MoveOut(SceneObject body)
    {
        body.Transform.Position = new Vector3(10f, 0f, 0f);
        _world.Step(3);
    }

    public enum BodyKind { Plain, Marked, Other, GenericOfBody, GenericOfOther }

    /// <summary>
    /// A refused body must give no exit either, so the expected log is empty rather than one-sided.
    /// The component filter does not look at the layer, as the marked body on layer 5 shows, and it
    /// accepts a type name with or without its namespace.
    /// </summary>
    [Theory]
    [InlineData(TriggerType.Layer, 0, "", BodyKind.Plain, 0, "Untagged", true)] // default mask: layer 0 only
    [InlineData(TriggerType.Layer, 0, "", BodyKind.Plain, 3, "Untagged", false)]
    [InlineData(TriggerType.Layer, 1 << 3, "", BodyKind.Plain, 3, "Untagged", true)]
    [InlineData(TriggerType.Layer, 1 << 3, "", BodyKind.Plain, 0, "Untagged", false)]
    [InlineData(TriggerType.Tag, 0, "Player", BodyKind.Plain, 0, "Player", true)]
    [InlineData(TriggerType.Tag, 0, "Player", BodyKind.Plain, 0, "Enemy", false)]
    [InlineData(TriggerType.Component, 0, "TriggerBody", BodyKind.Marked, 5, "Untagged", true)]
    [InlineData(TriggerType.Component, 0, "Fellwright.Tests.Game.Framework.TriggerBody", BodyKind.Marked, 0, "Untagged", true)]
    [InlineData(TriggerType.Component, 0, "TriggerBody", BodyKind.Other, 0, "Untagged", false)]
    [InlineData(TriggerType.Interface, 0, "ITriggerBodyMark", BodyKind.Marked, 0, "Untagged", true)]
    [InlineData(TriggerType.Interface, 0, "ITriggerBodyMark", BodyKind.Plain, 0, "Untagged", false)]
    [InlineData(TriggerType.GenericComponent, 0, "", BodyKind.GenericOfBody, 0, "Untagged", true)]
    [InlineData(TriggerType.GenericComponent, 0, "", BodyKind.GenericOfOther, 0, "Untagged", false)]
    public void EnterAndExitPassOnlyTheFilteredBodies(TriggerType type, int mask, string value, BodyKind kind, int layer, string tag, bool passes)
    {
        Zone<SimpleTrigger>(t =>
        {
            t._triggerType = type;
            // A 0 in a row means "keep the component's default mask", so these rows cannot express
            // an empty mask.
            if (mask != 0) t._triggerLayerMask = mask;
            t._stringValue = value;
            // Filled in for every row, so the rows with other filter types also show that it does
            // not sway them.
            t._genericTypeInfo = new GenericTypeInfo { TypeName = "GenericMark", GenericParameterTypeNames = new[] { "TriggerBody" } };
        });
        var body = Body("body", layer, tag);
        // The mark is added while the body is still outside, so it is already there when the
        // filter first looks.
        switch (kind)
        {
            case BodyKind.Marked: body.AddComponent<TriggerBody>(); break;
            case BodyKind.Other: body.AddComponent<OtherBody>(); break;
            case BodyKind.GenericOfBody: body.AddComponent<GenericMark<TriggerBody>>(); break;
            case BodyKind.GenericOfOther: body.AddComponent<GenericMark<OtherBody>>(); break;
        }
        MoveIn(body);
        MoveOut(body);
        Assert.Equal(passes ? new[] { "enter body", "exit body" } : Array.Empty<string>(), _log);
    }

    /// <summary>
    /// The filter runs again on exit, with the layer the body has by then. It came in on layer 0
    /// and leaves on layer 4, which the default mask refuses, so the exit is lost. A listener that
    /// pairs enters with exits cannot rely on getting both.
    /// </summary>
    [Fact]
    public void ABodyThatChangesLayerInsideLeavesUnreported()
    {
        Zone<SimpleTrigger>(t => t._triggerType = TriggerType.Layer);
        var body = Body("body");
        MoveIn(body);
        body.Layer = 4;
        MoveOut(body);
        Assert.Equal(new[] { "enter body" }, _log);
    }

    /// <summary>
    /// The rows are a number with no filter behind it, a name that matches no type, a type that
    /// exists but is not a component, and a generic type whose argument does not exist.
    /// </summary>
    [Theory]
    [InlineData(9, "", "trigger type 9 is not a known filter")]
    [InlineData((int)TriggerType.Component, "NoSuchKind", "\"NoSuchKind\" does not resolve")]
    [InlineData((int)TriggerType.Component, "GenericTypeInfo", "\"GenericTypeInfo\" does not resolve to a component")]
    [InlineData((int)TriggerType.GenericInterface, "", "\"GenericMark<NoSuchKind>\" does not resolve")]
    public void ABrokenFilterIsReportedAndHearsNoContact(int type, string value, string error)
    {
        // Declared before the zone is built, so it covers an error raised while waking as well as
        // one raised on contact.
        _world.ExpectErrors(error);
        Zone<SimpleTrigger>(t =>
        {
            // An enum variable can hold a number that has no named member, which is how 9 gets as
            // far as the component.
            t._triggerType = (TriggerType)type;
            t._stringValue = value;
            t._genericTypeInfo = new GenericTypeInfo { TypeName = "GenericMark", GenericParameterTypeNames = new[] { "NoSuchKind" } };
        });
        var body = Body("body");
        body.AddComponent<TriggerBody>();
        MoveIn(body);
        MoveOut(body);
        Assert.Empty(_log);
        // One report in all, although the body both entered and left: the error is not repeated
        // for each contact.
        Assert.Single(_world.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "inspector enter body, enter body, inspector exit body, exit body")]
    [InlineData(false, "enter body, exit body")]
    public void InspectorEventsComeFirstWhenSwitchedOn(bool useInspectorEvents, string expected)
    {
        var trigger = Zone<SimpleTrigger>(t =>
        {
            t._triggerType = TriggerType.Layer;
            t._useInspectorEvents = useInspectorEvents;
        });
        // The listeners are attached in both rows, so their silence in the second comes from the
        // flag alone.
        trigger.OnInspectorEnter.AddListener(o => _log.Add("inspector enter " + o.Name));
        trigger.OnInspectorExit.AddListener(o => _log.Add("inspector exit " + o.Name));
        var body = Body("body");
        MoveIn(body);
        MoveOut(body);
        Assert.Equal(expected, string.Join(", ", _log));
    }

    [Fact]
    public void CounterAnnouncesTheFirstInAndTheLastOut()
    {
        var counter = Zone<TriggerCounter>(t => t._triggerType = TriggerType.Layer);
        counter.OnFirstEnter.AddListener(o => _log.Add("first " + o.Name));
        counter.OnLastExit.AddListener(o => _log.Add("last " + o.Name));
        var a = Body("A");
        var b = Body("B");

        // The count runs 1, 2, 1, 0. Only the step from 0 to 1 announces a first and only the step
        // from 1 to 0 a last, so B's enter and A's exit stay plain. The ordinary event comes
        // before the announcement.
        MoveIn(a);
        MoveIn(b);
        Assert.Equal(2, counter.Count);
        MoveOut(a);
        MoveOut(b);
        Assert.Equal(new[] { "enter A", "first A", "enter B", "exit A", "exit B", "last B" }, _log);
        Assert.Equal(0, counter.Count);

        // Exits beyond the enters drive it below zero; an enter then brings it back to 0 without a first-enter.
        _log.Clear();
        // Called directly because physics would not report an exit for a body that is already
        // outside.
        counter.Exited(a);
        Assert.Equal(-1, counter.Count);
        counter.Entered(b);
        Assert.Equal(0, counter.Count);
        Assert.Equal(new[] { "exit A", "enter B" }, _log);
    }

    /// <summary>
    /// Scripts over a progress zone stepped at 0.25 s a frame: "+A"/"-A" a body enters or leaves,
    /// a number steps that many frames. Events: b began, c completed, x:p cancelled, p changed.
    /// </summary>
    [Theory]
    // After the 1 s delay the frame that ends it already adds 0.125; completion once; silence while occupied; leaving cancels at 1.
    [InlineData(1f, 0.5f, false, "+A 3", "")]
    [InlineData(1f, 0.5f, false, "+A 4", "b 0.125")]
    [InlineData(1f, 0.5f, false, "+A 11 5 -A", "b 0.125 0.25 0.375 0.5 0.625 0.75 0.875 c 1 x:1 0")]
    // Leaving part-way cancels there; entering again waits the delay and starts from 0.
    [InlineData(1f, 0.5f, false, "+A 6 -A +A 4", "b 0.125 0.25 0.375 x:0.375 0 b 0.125")]
    // Reset on complete: the completing frame cancels with the progress before it, the next frame begins again.
    [InlineData(0f, 0.5f, true, "+A 9", "b 0.125 0.25 0.375 0.5 0.625 0.75 0.875 c x:0.875 0 b 0.125")]
    // A second body restarts the delay (progress kept, growth paused); either leaving resets and stops.
    [InlineData(1f, 0.5f, false, "+A 6 +B 3 -B 2", "b 0.125 0.25 0.375 x:0.375 0")]
    // A big step overshoots to 1 in one frame: began, completed and the clamped value.
    [InlineData(0f, 10f, false, "+A 2", "b c 1")]
    public void ProgressZoneRunsItsScript(float delay, float perSecond, bool resetOnComplete, string script, string expected)
    {
        // The zone has no collider; bodies enter and leave through direct calls, so the script
        // alone decides the timing.
        var zone = _world.Create("zone");
        zone.SetActive(false);
        var trigger = zone.AddComponent<SimpleTrigger>();
        trigger._triggerType = TriggerType.Layer;
        var progress = zone.AddComponent<ProgressTrigger>();
        progress.Delay = delay;
        // At 0.5 a second, a frame of 0.25 s adds 0.125. That is exact in binary, so the logged
        // values carry no rounding noise and can be compared as text. With a delay of 1 s, growth
        // starts on frame 4 and the eighth addition reaches 1 on frame 11.
        progress.ProgressPerSecond = perSecond;
        progress.ResetOnComplete = resetOnComplete;
        zone.SetActive(true);
        Record(progress);
        var bodies = new Dictionary<string, SceneObject> { ["A"] = _world.Create("A"), ["B"] = _world.Create("B") };

        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The sign gives the direction and the rest of the token is the key of the body. Any
            // other token has to be a whole number of frames, or int.Parse throws.
            if (token[0] == '+') trigger.Entered(bodies[token[1..]]);
            else if (token[0] == '-') trigger.Exited(bodies[token[1..]]);
            else _world.Step(int.Parse(token, CultureInfo.InvariantCulture), 0.25f);
        }
        Assert.Equal(expected, string.Join(" ", _log));
    }

    [Fact]
    public void ProgressStandsStillWhileDisabledOrPausedAndKeepsItsState()
    {
        var zone = _world.Create("zone");
        zone.SetActive(false);
        zone.AddComponent<SimpleTrigger>()._triggerType = TriggerType.Layer;
        var trigger = zone.GetComponent<SimpleTrigger>()!;
        var progress = zone.AddComponent<ProgressTrigger>();
        progress.ProgressPerSecond = 0.5f;
        zone.SetActive(true);
        var body = _world.Create("A");
        trigger.Entered(body);
        // Two frames of 0.25 s at 0.5 a second give 0.25. Delay is not set here, and no frame is
        // lost to waiting.
        _world.Step(2, 0.25f);
        Assert.Equal(0.25f, progress.Progress);

        // Progress follows scaled time: the frames still run, but add nothing. The scale is
        // global, so it is put back before the next part, which would otherwise stand still for
        // the wrong reason.
        Time.TimeScale = 0f;
        _world.Step(4, 0.25f);
        Assert.Equal(0.25f, progress.Progress);
        Time.TimeScale = 1f;

        progress.Enabled = false;
        _world.Step(2, 0.25f);
        trigger.Exited(body); // not heard while disabled
        Assert.Equal(0.25f, progress.Progress);
        Assert.True(progress.IsTriggered);

        // Growth resumes from 0.25 to 0.375 although the body has left, because the exit was
        // missed and the component still believes it is occupied.
        progress.Enabled = true;
        _world.Step(1, 0.25f);
        Assert.Equal(0.375f, progress.Progress);

        // The flag alone: growth stops, progress stays.
        progress.SetTriggerState(false);
        _world.Step(2, 0.25f);
        Assert.Equal(0.375f, progress.Progress);
    }

    [Fact]
    public void ProgressTriggerWithoutASimpleTriggerSaysSo()
    {
        _world.ExpectErrors("needs a SimpleTrigger");
        _world.Create<ProgressTrigger>("zone");
        // Two frames are run to show that the complaint is made once and not on every frame.
        _world.Step(2);
        Assert.Single(_world.Errors);
    }

    [Fact]
    public void ProgressFollowsBodiesThroughThePhysicsVolume()
    {
        var zone = _world.Create("zone");
        zone.SetActive(false);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var trigger = zone.AddComponent<SimpleTrigger>();
        trigger._triggerType = TriggerType.Layer;
        var progress = zone.AddComponent<ProgressTrigger>();
        progress.ProgressPerSecond = 1f;
        zone.SetActive(true);
        var body = Body("A");

        MoveIn(body);
        // Two seconds at 1 a second is more than the zone needs, so this also checks that progress
        // holds at 1 while the body stays inside.
        _world.StepSeconds(2);
        Assert.Equal(1f, progress.Progress);
        MoveOut(body);
        Assert.Equal(0f, progress.Progress);
        Assert.False(progress.IsTriggered);
    }

    [Fact]
    public void LayerTriggerReportsOnlyItsLayers()
    {
        var zone = _world.Create("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        // The mask is left at its default, which lets layer 0 through and refuses layer 7.
        var trigger = zone.AddComponent<LayerTrigger>();
        trigger.OnEnter += o => _log.Add("enter " + o.Name);
        trigger.OnExit += o => _log.Add("exit " + o.Name);
        var onDefault = Body("default");
        var onOther = Body("other", layer: 7);
        MoveIn(onDefault);
        MoveIn(onOther);
        MoveOut(onOther);
        MoveOut(onDefault);
        Assert.Equal(new[] { "enter default", "exit default" }, _log);
        // CheckLayer can also be asked directly about a collider, with no contact taking place.
        Assert.False(trigger.CheckLayer(onOther.GetComponent<Collider>()!));
    }

    [Fact]
    public void LayerCopiesAreMadeOnePerMaskedLayerUnderTheHolder()
    {
        var template = SceneObject.CreateTemplate("LayerTrigger");
        template.AddComponent<SphereCollider>().IsTrigger = true;

        var owner = _world.Create("owner");
        owner.SetActive(false);
        var holder = owner.AddComponent<MultiLayerTriggerHolder>();
        holder._layerMask = (1 << 3) | (1 << 8);
        holder._layerTriggerTemplate = template;
        var marker = owner.AddComponent<TriggerBody>();
        // No frame is stepped before the copies are looked up below, so they are made while the
        // owner wakes. The mask and the template have to be set before this line.
        owner.SetActive(true);

        var parent = owner.Transform.Find(MultiLayerTriggerHolder.HolderName);
        Assert.NotNull(parent);
        // Bits 3 and 8 of the mask give two copies, lowest layer first among the children. A
        // dictionary promises no order, so its keys are sorted before they are compared.
        Assert.Equal(new[] { 3, 8 }, parent.Children.Select(c => c.SceneObject.Layer));
        Assert.Equal(new[] { 3, 8 }, holder.LayerTriggerObjects.Keys.Order());
        var copyCollider = holder.LayerTriggerObjects[8].GetComponent<Collider>()!;
        // The search climbs from the copy through the holder object to the owner, which is how a
        // contact on a copy leads back to the owner's components. With no match on the way up it
        // gives null.
        Assert.Same(marker, MultiLayerTriggerHolder.GetComponentInParent<TriggerBody>(copyCollider));
        Assert.Null(MultiLayerTriggerHolder.GetComponentInParent<TriggerBody>(Body("loose").GetComponent<Collider>()!));

        holder.EnableTriggers(false);
        // ActiveSelf is the copy's own flag, so this shows that the copies themselves were
        // switched and not a parent above them.
        Assert.All(holder.LayerTriggerObjects.Values, c => Assert.False(c.ActiveSelf));
        holder.EnableTriggers(true);
        Assert.All(holder.LayerTriggerObjects.Values, c => Assert.True(c.ActiveSelf));

        // With no layers in the mask, not even the empty holder object is created, hence a child
        // count of 0.
        var bare = _world.Create("bare");
        bare.SetActive(false);
        bare.AddComponent<MultiLayerTriggerHolder>()._layerTriggerTemplate = template;
        bare.SetActive(true);
        Assert.Equal(0, bare.Transform.ChildCount);
    }

    [Fact]
    public void InteractionPadSwellsOnEveryEnterAndShrinksOnEveryExit()
    {
        var trigger = Zone<SimpleTrigger>(t => t._triggerType = TriggerType.Layer);
        var pad = trigger.SceneObject.CreateChild("pad");
        // Kept inactive until both references are set, so that the animation wakes with its
        // trigger already known.
        pad.SetActive(false);
        var animation = pad.AddComponent<InteractionTriggerAnimation>();
        animation._simpleTrigger = trigger;
        animation._scaleTransform = pad.Transform;
        pad.SetActive(true);
        var body = Body("A");

        MoveIn(body);
        _world.StepSeconds(0.5);
        // The test sets no sizes, so 4 and 3 are the component's own values. Half a second is long
        // enough for the scaling to finish, which allows an exact comparison.
        Assert.Equal(new Vector3(4f), pad.Transform.LocalScale);
        MoveOut(body);
        _world.StepSeconds(0.5);
        Assert.Equal(new Vector3(3f), pad.Transform.LocalScale);

        // Disabled, it does not hear the trigger.
        animation.Enabled = false;
        MoveIn(body);
        _world.StepSeconds(0.5);
        Assert.Equal(new Vector3(3f), pad.Transform.LocalScale);
    }

    [Fact]
    public void TriggerAnimatorScalesUpAtOneAndDownAtZero()
    {
        var trigger = Zone<SimpleTrigger>(t => t._triggerType = TriggerType.Layer);
        var marker = trigger.SceneObject.CreateChild("marker");
        var animator = marker.AddComponent<SimpleTriggerAnimator>();
        animator._trigger = trigger;
        animator._animatedTransform = marker.Transform;
        // The two end sizes differ from each other and from 1, so the scale alone tells which
        // animation ran, or that none did.
        animator._scaleUpSettings = new ObjectScaleTweenSettings { EndScale = new Vector3(2f) };
        animator._scaleDownSettings = new ObjectScaleTweenSettings { EndScale = new Vector3(0.5f) };
        // The marker was already active when its fields were set, so a frame is run before the
        // first enter.
        _world.Step();
        var a = _world.Create("A");
        var b = _world.Create("B");

        trigger.Entered(a); // 0 to 1: up
        _world.StepSeconds(0.3);
        Assert.Equal(new Vector3(2f), marker.Transform.LocalScale);
        // Put back to 1 by hand; a scaling that should not run would then show as a change.
        marker.Transform.LocalScale = Vector3.One;
        trigger.Entered(b); // 1 to 2: nothing
        _world.StepSeconds(0.3);
        Assert.Equal(Vector3.One, marker.Transform.LocalScale);
        // The new count decides, not the direction: reaching 1 scales up whether it came from 0 or
        // from 2.
        trigger.Exited(b); // 2 to 1: up again
        _world.StepSeconds(0.3);
        Assert.Equal(new Vector3(2f), marker.Transform.LocalScale);
        trigger.Exited(a); // 1 to 0: down
        _world.StepSeconds(0.3);
        Assert.Equal(new Vector3(0.5f), marker.Transform.LocalScale);
        // The count is not held at zero, and -1 is neither of the two values that start an
        // animation.
        trigger.Exited(a); // 0 to -1: nothing
        marker.Transform.LocalScale = Vector3.One;
        _world.StepSeconds(0.3);
        Assert.Equal(Vector3.One, marker.Transform.LocalScale);
        Assert.Equal(-1, animator.Count);
    }

    [Fact]
    public void GenericKindNamesPrintAndResolve()
    {
        var info = new GenericTypeInfo { TypeName = "GenericMark", GenericParameterTypeNames = new[] { "TriggerBody" } };
        Assert.Equal("GenericMark<TriggerBody>", info.ToString());
        Assert.Equal(typeof(GenericMark<TriggerBody>), info.GetGenericType());
        // An empty description gives null from both methods instead of throwing, so callers have
        // to check for it.
        Assert.Null(new GenericTypeInfo().ToString());
        Assert.Null(new GenericTypeInfo().GetGenericType());
        // GenericMark takes one type argument, so two valid names still do not resolve, and the
        // mismatch gives null rather than an exception.
        Assert.Null(new GenericTypeInfo { TypeName = "GenericMark", GenericParameterTypeNames = new[] { "TriggerBody", "OtherBody" } }.GetGenericType());
    }

    /// <summary>
    /// Writes the events as the short tokens used in the expected scripts. Numbers are written in
    /// the invariant culture, so 0.125 keeps its point on any machine.
    /// </summary>
    private void Record(IProgressEvents progress)
    {
        progress.ProgressBegan += () => _log.Add("b");
        progress.ProgressCompleted += () => _log.Add("c");
        progress.ProgressChanged += p => _log.Add(p.ToString(CultureInfo.InvariantCulture));
        progress.ProgressCancelled += p => _log.Add("x:" + p.ToString(CultureInfo.InvariantCulture));
    }
}
