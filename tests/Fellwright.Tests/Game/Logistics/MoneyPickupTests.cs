/*
 * Checks how a money pile is handed to a picker: the amount is credited on entry, and the coins
 * then fly to the picker one after another as the world steps. The constructor builds the
 * resource, its pool and the pile anew for each test, because xUnit makes a new instance per test,
 * and Dispose ends the world. Tests fill the pile with Fill, make a picker with Picker and report
 * it through ObjectEntered and ObjectExited. Sounds are recorded through a static hook, so they
 * can be counted without playing them.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Tests.Game.Model;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>The money pile a truck pays onto and the player's picker that takes it whole.</summary>
public class MoneyPickupTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the world exists before the resource and
    /// everything the constructor creates.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly List<string> _sounds = new();
    private readonly Resource _money = ResourceTests.MakeResource("money");
    private readonly CollectableResourceObjectStack _pile;
    private readonly SingleColumnResourceStack _column;

    public MoneyPickupTests()
    {
        // The hook is static and shared, so each new instance points it at its own list; otherwise
        // sounds would go to the list of an earlier test.
        PlayableSounds.Player = (id, _) => _sounds.Add(id);
        ResourceTests.MakePool(_money);
        var obj = new SceneObject("Money Pile");
        // The object stays inactive until its components are wired, so whatever they do on
        // activation finds the fields set. The stack must also be added before the pile that
        // refers to it.
        obj.SetActive(false);
        _column = obj.AddComponent<SingleColumnResourceStack>();
        _column._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Move, Duration = 0.05f, RotationDuration = 0.05f };
        _pile = obj.AddComponent<CollectableResourceObjectStack>();
        _pile._resourceStack = _column;
        _pile._resource = _money;
        obj.SetActive(true);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a picker with known timing. Constant curves give the same pick time and audio
    /// interval wherever between 0 and 100 they are read, so tests can work out the moments by
    /// hand. The scaling starts at 0.2 and lasts 0.1 seconds, ending together with the 0.3 second
    /// jump.
    /// </summary>
    private CollectableResourceObjectPicker Picker(float totalTime = 1f, float audioInterval = 3f, string name = "Player", Action<CollectableResourceObjectPicker>? setUp = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0f, 0f, -3f);
        obj.SetActive(false);
        var back = obj.CreateChild("Back");
        back.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var picker = obj.AddComponent<CollectableResourceObjectPicker>();
        picker._pickedObjectsParent = back.Transform;
        picker._totalPickTimeCurve = AnimationCurve.Constant(0f, 100f, totalTime);
        picker._audioIntervalCurve = AnimationCurve.Constant(0f, 100f, audioInterval);
        picker._jumpTweenSettings = new ObjectJumpTweenSettings { Duration = 0.3f, JumpPower = 1f };
        picker._scaleTweenSettings = new ObjectScaleTweenSettings { Duration = 0.1f, EndScale = new Vector3(0.5f) };
        picker._scaleStartDelay = 0.2f;
        picker._audioId = "coin";
        // Runs after the defaults and before activation, so a test can override any of them in
        // time.
        setUp?.Invoke(picker);
        obj.SetActive(true);
        return picker;
    }

    /// <summary>
    /// Returns the coins in the order the pile received them, so the last index is the newest. The
    /// 0.1 second step outlasts the 0.05 second travel, which means the coins have landed on
    /// return.
    /// </summary>
    private List<ResourceObject> Fill(int count, int value)
    {
        var objects = new List<ResourceObject>();
        for (int i = 0; i < count; i++)
        {
            var coin = ResourceObjectPool.Get(_money, value, _column.Transform.Position);
            objects.Add(coin);
            _column.ReceiveObject(coin);
        }
        _world.StepSeconds(0.1);
        return objects;
    }

    /// <summary>
    /// Both conditions are needed: the parent shows that the picker has claimed the coin, the
    /// animation that it has not finished.
    /// </summary>
    private static bool Flying(ResourceObject coin, Transform parent) => coin.Transform.Parent == parent && coin.AnimationHandler.IsAnimating();

    /// <summary>
    /// Ten coins over one second start 0.1 seconds apart, from index 9 down to 0. Half a step in,
    /// only coin 9 has left; at 0.15 coin 8 has joined it, and at 0.45 coin 5 has left while coin 4
    /// waits for 0.5.
    /// </summary>
    [Fact]
    public void EnteringCreditsTheWholePileAtOnceThenTheNewestFliesFirstSpreadOverThePickTime()
    {
        var coins = Fill(10, 12);
        var picker = Picker();
        var back = picker._pickedObjectsParent!;
        _pile.ObjectEntered(picker.SceneObject);
        // Nothing has been stepped yet, so the 120 is credited by the entry itself and does not
        // depend on the flights.
        Assert.Equal(120, _money.Amount);
        Assert.False(_column.HasObject());
        Assert.DoesNotContain(coins, c => Flying(c, back));

        _world.Step(); // the first flight starts with the frame after the pick, the next a tenth of a second later
        _world.StepSeconds(0.05);
        Assert.True(Flying(coins[9], back));
        Assert.NotSame(back, coins[8].Transform.Parent);
        _world.StepSeconds(0.1);
        Assert.Same(back, coins[8].Transform.Parent);
        Assert.NotSame(back, coins[7].Transform.Parent);
        _world.StepSeconds(0.3);
        Assert.Same(back, coins[5].Transform.Parent);
        Assert.NotSame(back, coins[4].Transform.Parent);

        // The last coin starts at about 0.9 seconds and flies for 0.3, so 1.65 seconds in total
        // leaves time to spare.
        _world.StepSeconds(1.2);
        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf)); // every coin back in its pool
        Assert.Equal(new[] { "coin", "coin", "coin", "coin" }, _sounds); // objects 0, 3, 6 and 9
        // The amount is checked again because a landing coin must not be credited a second time.
        Assert.Equal(120, _money.Amount);
    }

    /// <summary>
    /// Guards the edges of both settings. An interval of 0.2 acts like one, giving ten sounds for
    /// ten coins, and a pick time of zero must still start every flight; an interval of 3 then
    /// gives four sounds.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.2f, 10)] // an audio interval below one: every object sounds
    [InlineData(0f, 3f, 4)] // no pick time: every object starts at once
    public void AnAudioIntervalBelowOneOrNoPickTimeStillPicksEveryObject(float totalTime, float audioInterval, int sounds)
    {
        var coins = Fill(10, 1);
        var picker = Picker(totalTime, audioInterval);
        _pile.ObjectEntered(picker.SceneObject);
        _world.Step();
        if (totalTime == 0f) Assert.All(coins, c => Assert.Same(picker._pickedObjectsParent, c.Transform.Parent));
        _world.StepSeconds(totalTime + 0.6);
        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(sounds, _sounds.Count);
        Assert.Equal(10, _money.Amount);
    }

    /// <summary>
    /// The first picker enters an empty pile, so all it gets must come from the repeated check made
    /// while it stays.
    /// </summary>
    [Fact]
    public void WhileThePickerStaysWhatLandsLaterIsTakenWithinACheckAndOnlyTheCurrentPickerLeavingClearsIt()
    {
        var first = Picker(name: "First");
        var second = Picker(name: "Second");
        _pile.ObjectEntered(first.SceneObject);
        _world.Step();
        Fill(2, 5);
        // The two coins have landed but are not yet credited, since landing alone triggers no
        // pick.
        Assert.Equal(0, _money.Amount);
        _world.StepSeconds(1.0);
        Assert.Equal(10, _money.Amount);

        _pile.ObjectEntered(second.SceneObject);
        _pile.ObjectExited(first.SceneObject); // the first leaving late keeps the second
        Assert.Same(second, _pile.Picker);
        _pile.ObjectExited(second.SceneObject);
        Fill(3, 5);
        // Two seconds is longer than the wait that sufficed for the earlier pick, so three
        // untouched coins show that no picker remains.
        _world.StepSeconds(2.0);
        Assert.Equal(10, _money.Amount);
        Assert.Equal(3, _column.ObjectCount());
    }

    /// <summary>
    /// Sets up the pooled effect and its text, and has to run before a pick that should show them.
    /// The database keys must equal the ids set on the resource and on the pickup, or the lookups
    /// would not match. Both bursts start with a count of one, so other counts read later were
    /// written by the effect.
    /// </summary>
    private void PickupEffect()
    {
        _money._collectPlayableId = "money_pickup";
        var pickupTemplate = SceneObject.CreateTemplate("Pickup");
        var particles = pickupTemplate.AddComponent<ParticleSystem>();
        particles.Main.PlayOnAwake = false;
        particles.Emission.AddBurst(new Burst(0f, 1f));
        particles.Emission.AddBurst(new Burst(0.1f, 1f));
        var pickup = pickupTemplate.AddComponent<PlayablePooledResourcePickup>();
        pickup._particles = particles;
        pickup._playableTextId = "pickup_text";
        pickup._resource = _money;
        var textTemplate = SceneObject.CreateTemplate("Text");
        var label = textTemplate.AddComponent<PlayableTextWithImageAnimation>();
        label._text = textTemplate.CreateChild("Label", rect: true).AddComponent<TextLabel>();
        var database = DataAsset.Create<PlayablePooledObjectDatabase>("Effects");
        database._entries = new[]
        {
            new PlayablePooledObjectEntry { Key = "money_pickup", Value = pickup, StartSize = 1, MaxSize = 2 },
            new PlayablePooledObjectEntry { Key = "pickup_text", Value = label, StartSize = 1, MaxSize = 2 },
        };
        var holder = new SceneObject("Playables");
        holder.SetActive(false);
        holder.AddComponent<PlayableManager>()._objectPoolDatabase = database;
        holder.SetActive(true);
    }

    /// <summary>
    /// The sums are 120, 500 and 4. The expected burst counts differ from the initial one in every
    /// row, so an effect that left its bursts alone would fail even in the smallest case.
    /// </summary>
    [Theory]
    [InlineData(10, 12, 24, 18)]
    [InlineData(10, 50, 30, 30)] // capped
    [InlineData(2, 2, 2, 2)] // raised to the least
    public void APartialTimeBurstShowsTheSumHalfwayThroughThePick(int count, int value, int burst1, int burst2)
    {
        PickupEffect();
        Fill(count, value);
        var picker = Picker(setUp: p =>
        {
            p._playParticlesMode = ParticlesPlayMode.PartialTime;
            p._particlesPlayTime = 0.5f;
        });
        _pile.ObjectEntered(picker.SceneObject);
        // Searches afresh on each call, and the ActiveSelf filter leaves out pooled labels that
        // are not in use.
        var labels = () => EngineObject.FindObjectsByType<PlayableTextWithImageAnimation>().Where(l => l.SceneObject.ActiveSelf).ToList();
        // Half of the one second pick time is 0.5, so the checks at 0.45 and 0.55 seconds enclose
        // the moment the effect appears.
        _world.StepSeconds(0.45);
        Assert.Empty(labels());
        _world.StepSeconds(0.1);
        var shown = Assert.Single(labels());
        Assert.Equal("+" + count * value, shown.GetComponentInChildren<TextLabel>()!.Text);
        var effect = EngineObject.FindObjectsByType<PlayablePooledResourcePickup>().Single(e => e.SceneObject.ActiveSelf);
        // The effect hangs on the same transform the coins fly to, so it moves along with the
        // picker.
        Assert.Same(picker._pickedObjectsParent, effect.Transform.Parent);
        var emission = effect.GetComponent<ParticleSystem>()!.Emission;
        Assert.Equal(burst1, emission.GetBurst(0).Count.Constant);
        Assert.Equal(burst2, emission.GetBurst(1).Count.Constant);
    }
}
