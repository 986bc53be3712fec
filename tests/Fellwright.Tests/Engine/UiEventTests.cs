/*
 * Covers the two kinds of listener on engine events: persistent ones, which are authored and
 * copied with a template, and run-time ones, which are not. Counter is the usual target, and its
 * totals show which calls arrived and with what argument. The tests also cover destroyed targets,
 * changes to the list during a raise, exceptions, and a demo screen driven by real clicks.
 */
using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public sealed class UiEventTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Counter : Component
    {
        public int Count;
        /// <summary>
        /// Set by Add and not by Bump, so it tells which argument the latest Add received even when
        /// the total does not change.
        /// </summary>
        public int Last;
        public EngineEvent<int> Changed = new();
        public void Bump() => Count++;
        public void Add(int n)
        {
            Count += n;
            Last = n;
        }
    }

    [Fact]
    public void Authored_responses_follow_the_copy_when_a_template_is_instantiated()
    {
        var template = SceneObject.CreateTemplate("Row", rect: true);
        var button = template.AddComponent<Button>();
        var counter = template.AddComponent<Counter>();
        button.OnClick.AddPersistentListener(counter.Bump);
        button.OnClick.AddPersistentListener(counter.Add, 10);
        var outside = _world.Create<Counter>("Outside");
        // The target is outside the template, so the copy must go on calling this same object;
        // listeners on the template's own Counter must move to the copy's.
        button.OnClick.AddPersistentListener(() => outside.Bump());
        button.OnClick.AddListener(() => outside.Count += 100); // run-time listeners stay with the template

        var copy = EngineObject.Instantiate(template);
        copy.GetComponent<Button>()!.OnClick.Invoke();

        var copied = copy.GetComponent<Counter>()!;
        // Bump gives 1 and Add gives its fixed 10. The template's counter stays at 0, and the
        // outside one at 1, without the 100 of the run-time listener.
        Assert.Equal(11, copied.Count);
        Assert.Equal(0, counter.Count);
        Assert.Equal(1, outside.Count);
        Assert.Equal(3, copy.GetComponent<Button>()!.OnClick.GetPersistentEventCount());
    }

    [Fact]
    public void Valued_lists_pass_the_value_or_a_fixed_argument_and_skip_destroyed_targets()
    {
        var a = _world.Create<Counter>("A");
        var b = _world.Create<Counter>("B");
        var e = new EngineEvent<int>();
        e.AddPersistentListener(a.Add);
        // The fixed 3 replaces the raised value, so b gets 3 while a gets the 5 passed to Invoke.
        e.AddPersistentListener(b.Add, 3);
        e.Invoke(5);
        Assert.Equal((5, 5), (a.Count, a.Last));
        Assert.Equal((3, 3), (b.Count, b.Last));

        EngineObject.Destroy(b.SceneObject);
        // The step lets the destruction take effect before the next raise; a then goes from 5 to 6
        // and b stays at 3.
        _world.Step();
        e.Invoke(1);
        Assert.Equal(6, a.Count);
        Assert.Equal(3, b.Count);
    }

    /// <summary>
    /// The native build has no run-time code for a fixed value-type argument and calls through reflection
    /// (the level map's open buttons take their level so): that call passes the argument as the JIT's does.
    /// </summary>
    [Fact]
    public void A_fixed_value_argument_called_through_reflection_is_passed_as_authored()
    {
        var c = _world.Create<Counter>();
        var call = new PersistentCall((Action<int>)c.Add, PersistentArgument.Constant, 3);
        var action = call.BindThroughReflection(typeof(int));
        action();
        action();
        Assert.Equal((6, 3), (c.Count, c.Last));
        // Bound once: the event finds the same action again for the same target.
        Assert.Same(action, call.ResolveConstant());
        // An argument of another type calls with the type's default, as the typed path does.
        new PersistentCall((Action<int>)c.Add, PersistentArgument.Constant, "x").BindThroughReflection(typeof(int))();
        // The text cannot serve as an int, so Add receives 0: the total stays at 6, and Last
        // falling from 3 to 0 proves that the call was made.
        Assert.Equal((6, 0), (c.Count, c.Last));
    }

    [Fact]
    public void Remove_all_keeps_authored_responses_and_listeners_may_change_the_list_while_it_runs()
    {
        var calls = new List<string>();
        var e = new EngineEvent();
        var c = _world.Create<Counter>();
        e.AddPersistentListener(c.Bump);
        // Declared before first so that the lambda can capture it; it has its real value by the
        // time the event is raised.
        Action? second = null;
        Action first = () =>
        {
            calls.Add("first");
            // A removal counts at once, so second is skipped even in the raise now running, while
            // a listener added during a raise waits for the next one.
            e.RemoveListener(second!);
            e.AddListener(() => calls.Add("late"));
        };
        second = () => calls.Add("second");
        e.AddListener(first);
        e.AddListener(second);

        e.Invoke();
        Assert.Equal(new[] { "first" }, calls);
        e.Invoke();
        // The "late" here was added by the first raise. The second raise adds another, which does
        // not run yet, and removing the absent second again does nothing.
        Assert.Equal(new[] { "first", "first", "late" }, calls);

        e.RemoveAllListeners();
        calls.Clear();
        e.Invoke();
        Assert.Empty(calls);
        // One bump for each of the three raises so far; RemoveAllListeners left the authored
        // response in place, so the third still reached it.
        Assert.Equal(3, c.Count);
        e.RemoveAllPersistentListeners();
        e.Invoke();
        Assert.Equal(3, c.Count);
    }

    [Fact]
    public void A_throwing_listener_ends_the_raise_and_the_list_stays_usable()
    {
        var e = new EngineEvent();
        int after = 0;
        e.AddListener(() => throw new InvalidOperationException("stop"));
        e.AddListener(() => after++);
        Assert.Throws<InvalidOperationException>(e.Invoke);
        Assert.Equal(0, after);
        // Clearing the list and raising again shows that the exception did not leave the event
        // stuck in the middle of a raise.
        e.RemoveAllListeners();
        e.AddListener(() => after++);
        e.Invoke();
        Assert.Equal(1, after);
    }

    [Fact]
    public void The_demo_greets_in_chinese_and_english_and_its_button_answers()
    {
        // Set before the demo is built and stepped, so that the canvas is laid out and scaled for
        // this size.
        Screen.SetSize(540, 960);
        var canvas = UiDemo.Build();
        _world.Step();
        var label = canvas.SceneObject.GetComponentsInChildren<TextLabel>().First(l => l.Name == "Greeting");
        Assert.Equal(UiDemo.Greeting, label.Text);
        foreach (var ch in label.Text) Assert.True(label.Font.HasCharacter(ch), "no glyph for " + ch);
        Assert.Equal(0.5f, canvas.ScaleFactor, 3); // 540x960 against 1080x1920

        var button = canvas.SceneObject.GetComponentInChildren<Button>()!;
        // The click point is read from the laid-out button, so the test does not depend on where
        // the demo places it.
        var centre = RectTransformUtility.ScreenRect(button.SceneObject.RectTransform!).Center;
        _world.Click(centre);
        Assert.Equal(UiDemo.Thanks, label.Text);
        _world.Click(centre);
        Assert.Equal(UiDemo.Greeting, label.Text);
    }
}
