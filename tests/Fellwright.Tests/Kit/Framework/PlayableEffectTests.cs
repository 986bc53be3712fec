/*
 * Checks pooled effects from the registry down to each kind of effect. Registry builds a
 * PlayableManager from entries, each a key with a template; the manager's static calls then take a
 * copy from the pool for that key, place it and play it. A copy goes back when its lifetime in
 * scaled game time runs out or when its owner returns it, and the next taker must find it reset.
 * Tests move time by stepping the TestWorld and record sounds in a list through
 * PlayableSounds.Player. The registry must exist before effects are taken, since without one the
 * calls only warn.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace Fellwright.Tests.Game.Framework;

public class PlayableEffectTests : IDisposable
{
    /// <summary>
    /// Counts its plays and does nothing else, so a test can tell a copy that was only taken from
    /// one that was played.
    /// </summary>
    public sealed class Burst : PlayablePooledObject
    {
        public int Plays;

        public override void Play() => Plays++;
    }

    private readonly TestWorld _world = new();
    private readonly List<string> _sounds = new();

    /// <summary>
    /// A sound requested without a position is recorded as its bare id, one with a position as "id
    /// at position", so the tests can tell the two apart.
    /// </summary>
    public PlayableEffectTests() => PlayableSounds.Player = (id, position) => _sounds.Add(id + (position is { } p ? " at " + p : ""));

    public void Dispose()
    {
        // The time scale is static and would outlive the test, so a test that pauses or slows the
        // game would slow the next one too.
        Time.TimeScale = 1f;
        _world.Dispose();
    }

    /// <summary>
    /// The start size of 4 does not create copies in advance; the pool makes its first one when an
    /// effect is taken.
    /// </summary>
    private static PlayablePooledObjectEntry Entry(string key, PlayablePooledObject template, int startSize = 4, int maxSize = 10) =>
        new() { Key = key, Value = template, StartSize = startSize, MaxSize = maxSize };

    /// <summary>
    /// The holder stays inactive until the database and the parent list are assigned, so the
    /// manager first becomes active with both in place. After that the static PlayableManager calls
    /// reach it.
    /// </summary>
    private static PlayableManager Registry(PlayablePooledObjectEntry[] entries, params PlayableIdToDefaultParent[] parents)
    {
        var database = DataAsset.Create<PlayablePooledObjectDatabase>("Effects");
        database._entries = entries;
        var holder = new SceneObject("Playables");
        holder.SetActive(false);
        var manager = holder.AddComponent<PlayableManager>();
        manager._objectPoolDatabase = database;
        manager._defaultParentList = parents.ToList();
        holder.SetActive(true);
        return manager;
    }

    /// <summary>
    /// FindObjectsByType does not report templates, even when inactive objects are included, so the
    /// tests can use it to count copies alone.
    /// </summary>
    private static Burst BurstTemplate(string name = "Burst", float lifeTime = 1f, bool hasLifetime = true)
    {
        var burst = SceneObject.CreateTemplate(name).AddComponent<Burst>();
        burst._lifeTime = lifeTime;
        burst._hasLifetime = hasLifetime;
        return burst;
    }

    // ----- the registry -----

    [Fact]
    public void PlayingAnUnknownKeyOrWithoutARegistryOnlyWarns()
    {
        // Called before Registry, so this meets the state without a manager; the second play finds
        // a manager but no such key. The two warnings are expected in that order.
        PlayableManager.PlayAtPosition("Chop", Vector3.Zero);
        Registry(new[] { Entry("Chop", BurstTemplate()) });
        PlayableManager.PlayAtPosition("Sawdust", Vector3.One);

        Assert.Equal(new[] { "PlayableManager has not yet been initialized", "Playable object not found with key: Sawdust" }, _world.Warnings);
        Assert.Null(PlayableManager.GetPlayable("Sawdust"));
        Assert.Null(PlayableManager.GetPool("Sawdust"));
        Assert.Empty(EngineObject.FindObjectsByType<Burst>(includeInactive: true));
    }

    [Fact]
    public void PlayAtPositionTakesACopyMovesItAndPlaysIt()
    {
        Registry(new[] { Entry("Chop", BurstTemplate()) });
        Assert.Empty(EngineObject.FindObjectsByType<Burst>(includeInactive: true)); // nothing made in advance

        PlayableManager.PlayAtPosition("Chop", new Vector3(1, 2, 3));
        var burst = Assert.Single(EngineObject.FindObjectsByType<Burst>(includeInactive: true));
        // The copy must be active, at the given point and played exactly once.
        Assert.Equal((1, new Vector3(1, 2, 3), true), (burst.Plays, burst.Transform.Position, burst.SceneObject.ActiveSelf));
    }

    [Fact]
    public void CopiesAreMadeUnderTheirDefaultParentOrElseAtTheRoot()
    {
        var canvas = new SceneObject("Canvas").Transform;
        // The canvas is moved away from the origin so that local and world positions differ. Coin
        // keeps its local (0, 5, 0) under the canvas, which shows that it was not placed by world
        // position.
        canvas.Position = new Vector3(100, 0, 0);
        var coin = BurstTemplate("Coin");
        coin.Transform.LocalPosition = new Vector3(0, 5, 0);
        var star = BurstTemplate("Star");
        var chop = BurstTemplate("Chop");
        Registry(new[] { Entry("Coin", coin), Entry("Star", star), Entry("Chop", chop) },
            new PlayableIdToDefaultParent { PlayableId = "Coin", DefaultParent = canvas },
            new PlayableIdToDefaultParent { PlayableId = "Star", DefaultParent = canvas },
            new PlayableIdToDefaultParent { PlayableId = "chop", DefaultParent = canvas });

        var a = PlayableManager.GetPlayable("Coin")!;
        var b = PlayableManager.GetPlayable("Star")!;
        var c = PlayableManager.GetPlayable("Chop")!;
        Assert.Same(canvas, a.Transform.Parent);
        Assert.Same(canvas, b.Transform.Parent);
        Assert.Equal(new Vector3(0, 5, 0), a.Transform.LocalPosition); // the template's local values
        Assert.Null(c.Transform.Parent); // ids match exactly
        // The -1 makes the assertion fail if the copy is not a Burst at all.
        Assert.Equal(0, a is Burst burst ? burst.Plays : -1); // taken, not played
    }

    [Fact]
    public void AnEffectOfAnotherKindIsTakenButNotHandedOutAsThatKind()
    {
        Registry(new[] { Entry("Chop", BurstTemplate()) });
        var pool = PlayableManager.GetPool("Chop")!;
        // The copy is already out of the pool when its kind turns out not to match: the caller
        // gets null, yet one active Burst remains in the world, as the next line shows.
        Assert.Null(pool.GetObject<PlayableTextFadeAway>());
        Assert.Single(EngineObject.FindObjectsByType<Burst>());

        var played = new List<string>();
        // The callback runs after the copy is taken and before its Play, so it still sees 0 plays.
        // That is the place for a caller to set up the effect.
        pool.Play(effect => played.Add("before " + ((Burst)effect).Plays));
        Assert.Equal(new[] { "before 0" }, played);
    }

    [Fact]
    public void ARegistryCopyReleasedTwiceIsRefused()
    {
        _world.ExpectErrors("already in its pool");
        Registry(new[] { Entry("Chop", BurstTemplate()) });
        var burst = PlayableManager.GetPlayable("Chop")!;
        burst.ReturnToPool();
        // The second release must log one error and leave the pool unchanged.
        burst.ReturnToPool();
        Assert.Single(_world.Errors);
        Assert.Same(burst, PlayableManager.GetPlayable("Chop"));
        // Had the copy been stored twice, this second take would return the same object again, and
        // two users would share one effect.
        Assert.NotSame(burst, PlayableManager.GetPlayable("Chop"));
    }

    // ----- lifetime -----

    [Fact]
    public void AnEffectReturnsInTheFrameItsLifetimeIsUsedUpAndRestartsItWhenTakenAgain()
    {
        Registry(new[] { Entry("Chop", BurstTemplate(lifeTime: 1f)) });
        var burst = PlayableManager.GetPlayable("Chop")!;

        // Three steps of 0.25 use 0.75 of the 1 s lifetime, so the effect is still out. The fourth
        // brings it to 1 and must return it within that same step.
        _world.Step(3, 0.25f);
        Assert.True(burst.SceneObject.ActiveSelf);
        _world.Step(1, 0.25f);
        Assert.False(burst.SceneObject.ActiveSelf);

        Assert.Same(burst, PlayableManager.GetPlayable("Chop"));
        // The same count holds for the second use. Had the used time been kept, the effect would
        // already be gone within these three steps.
        _world.Step(3, 0.25f);
        Assert.True(burst.SceneObject.ActiveSelf);
        _world.Step(1, 0.25f);
        Assert.False(burst.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 0f, true)]   // a paused game holds the lifetime
    [InlineData(false, 1f, true)]  // without a lifetime its owner returns it
    [InlineData(true, 0.5f, true)] // half speed: half the time used
    [InlineData(true, 1f, false)]
    public void TheLifetimeCountsScaledGameTime(bool hasLifetime, float timeScale, bool stillOut)
    {
        Registry(new[] { Entry("Chop", BurstTemplate(lifeTime: 1f, hasLifetime: hasLifetime)) });
        var burst = PlayableManager.GetPlayable("Chop")!;
        Time.TimeScale = timeScale;
        // Five steps make 1.25 s of unscaled time. At half speed that is 0.625 s, short of the 1 s
        // lifetime; at full speed it is past it.
        _world.Step(5, 0.25f);
        Assert.Equal(stillOut, burst.SceneObject.ActiveSelf);
    }

    // ----- kinds -----

    [Fact]
    public void AParticleEffectWithSoundPlaysItsBurstThenItsSoundAtItsPosition()
    {
        var template = SceneObject.CreateTemplate("Dust");
        var particles = template.AddComponent<ParticleSystem>();
        // The particles must not start by themselves, or the check that they are playing would
        // prove nothing about Play.
        particles.Main.PlayOnAwake = false;
        var effect = template.AddComponent<PlayablePooledParticleWithAudio>();
        effect.particles = particles;
        effect._playableAudioId = "chop";
        Registry(new[] { Entry("Dust", effect) });

        bool playingWhenHeard = false;
        // Replaces the recorder from the constructor with one that also looks at the particles at
        // the moment the sound is requested, which is how the order of burst and sound becomes
        // visible.
        PlayableSounds.Player = (id, position) =>
        {
            playingWhenHeard = EngineObject.FindFirstObjectByType<ParticleSystem>()!.IsPlaying;
            _sounds.Add(id + " at " + position);
        };
        PlayableManager.PlayAtPosition("Dust", new Vector3(2, 0, 1));
        Assert.Equal(new[] { "chop at " + new Vector3(2, 0, 1) }, _sounds);
        Assert.True(playingWhenHeard);
    }

    /// <summary>
    /// The emitter does not play on awake, so a copy found playing was started by the effect
    /// itself.
    /// </summary>
    private static PlayablePooledUIParticleWithAudio UiParticleTemplate()
    {
        var template = SceneObject.CreateTemplate("Sparkle", rect: true);
        var emitter = template.AddComponent<ParticleSystem>();
        emitter.UIEmitter = true;
        emitter.Main.PlayOnAwake = false;
        var effect = template.AddComponent<PlayablePooledUIParticleWithAudio>();
        effect._uiParticleSystem = emitter;
        effect._playableAudioId = "sparkle";
        return effect;
    }

    [Fact]
    public void TheWarmUpSkipsZeroCountsAndPlaysTheOthersSilently()
    {
        Registry(new[] { Entry("Glow", UiParticleTemplate()), Entry("Sparkle", UiParticleTemplate()) });
        var point = new SceneObject("point").Transform;
        point.Position = new Vector3(3, 4, 0);
        var holder = new SceneObject("Warm-up");
        var warmUp = holder.AddComponent<UI_ParticlesInitializer>();
        // Glow has a count of 0 and must make no copy, so the total of 3 found below comes from
        // Sparkle alone.
        warmUp._uiParticleIds = new List<PlayableIdAndCount> { new("Glow", 0), new("Sparkle", 3) };
        warmUp._playPosition = point;

        _world.Step();
        var copies = EngineObject.FindObjectsByType<PlayablePooledUIParticleWithAudio>(includeInactive: true);
        Assert.Equal(3, copies.Count);
        // The copies are placed at the given point and really playing, while the sound list stays
        // empty: the warm-up runs the visuals without their audio.
        Assert.All(copies, c => Assert.Equal((new Vector3(3, 4, 0), true), (c.Transform.Position, c.GetComponent<ParticleSystem>()!.IsPlaying)));
        Assert.Empty(_sounds);

        _world.StepSeconds(1.1);
        Assert.All(copies, c => Assert.False(c.SceneObject.ActiveSelf));
        PlayableManager.PlayAtPosition("Sparkle", Vector3.Zero);
        // The bare id shows that this kind requests its sound without a position. It also shows
        // that copies silenced in the warm-up are heard again in normal play.
        Assert.Equal(new[] { "sparkle" }, _sounds);
        Assert.Equal(3, EngineObject.FindObjectsByType<PlayablePooledUIParticleWithAudio>(includeInactive: true).Count); // a warm copy, none made
    }

    /// <summary>
    /// Puts the label and icon on child objects and links them to the effect. The parts are
    /// returned too, so that a test can change what the template starts with.
    /// </summary>
    private static (T Effect, TextLabel Text, Image Icon) TextTemplate<T>(string name) where T : PlayablePooledTextWithImageBase<T>, new()
    {
        var template = SceneObject.CreateTemplate(name, rect: true);
        var text = template.CreateChild("Text", rect: true).AddComponent<TextLabel>();
        var icon = template.CreateChild("Icon", rect: true).AddComponent<Image>();
        var effect = template.AddComponent<T>();
        effect._text = text;
        effect._icon = icon;
        return (effect, text, icon);
    }

    [Fact]
    public void TheStackableCounterAddsUpRestartsItsLifetimeAndFadesButNotItsRise()
    {
        // The lifetime and the rise both take 1 s, so the test can tell the one that ChangeValue
        // restarts from the one that it leaves running.
        var (template, _, icon) = TextTemplate<PlayablePooledTextWithImageStackable>("Counter");
        var defaultSprite = DataAsset.Create<Sprite>("coin");
        icon.Sprite = defaultSprite;
        template._lifeTime = 1f;
        template._fadeOutDelay = 0.25f;
        template._duration = 1f;
        template._movementY = 2f;
        Registry(new[] { Entry("Counter", template) });

        var counter = PlayableManager.GetPlayable<PlayablePooledTextWithImageStackable>("Counter")!;
        var text = counter.GetComponentInChildren<TextLabel>()!;
        // The sprite and the value set here must both be gone on the next use, which the end of
        // the test checks.
        counter.SetSprite(DataAsset.Create<Sprite>("gem")).SetValue(5).SetText("+5").SetPosition(Vector3.Zero).Play();
        Assert.Equal(1f, text.Color.A);

        _world.Step(5, 0.125f); // past the fade's delay, halfway up
        Assert.True(text.Color.A < 1f);

        // Adds to the value held by the effect, 5 + 3 = 8, and puts the sum into the format. It
        // also restarts the fade and the lifetime.
        counter.ChangeValue(3, "+{0}");
        Assert.Equal("+8", text.Text);
        Assert.Equal(1f, text.Color.A); // the fade starts over from its start
        // The rise had run for 0.625 s before the change, so this step brings it to 0.75 of its 1
        // s, the point at which the ease is evaluated.
        _world.Step(1, 0.125f);
        Assert.Equal(2f * EaseFunctions.Evaluate(Ease.OutBack, 0.75f), counter.Transform.Position.Y, 3); // the rise goes on, not from the bottom

        _world.Step(6, 0.125f); // 0.875 s since the change: still out
        Assert.True(counter.SceneObject.ActiveSelf);
        // The eighth step since the change completes a full second, so the counter returns 1.625 s
        // after it was first played.
        _world.Step(1, 0.125f);
        Assert.False(counter.SceneObject.ActiveSelf);

        var again = PlayableManager.GetPlayable<PlayablePooledTextWithImageStackable>("Counter")!;
        Assert.Same(counter, again);
        // The gem is replaced by the template's sprite when the copy is reused.
        Assert.Same(defaultSprite, again.GetComponentInChildren<Image>()!.Sprite);
        again.ChangeValue(2, "+{0}");
        Assert.Equal("+2", text.Text); // the value started from 0 again
    }

    [Fact]
    public void RespawningTheCounterEndsTheTweensOfItsLastSpawn()
    {
        var (template, _, _) = TextTemplate<PlayablePooledTextWithImageStackable>("Counter");
        Registry(new[] { Entry("Counter", template) });
        var counter = PlayableManager.GetPlayable<PlayablePooledTextWithImageStackable>("Counter")!;
        // Taken while one spawn is out. The loop ends with one spawn out as well, so tweens left
        // over from earlier spawns would raise the later count.
        int alive = Tweens.ActiveCount;
        for (int i = 0; i < 5; i++)
        {
            counter.ReturnToPool();
            PlayableManager.GetPlayable("Counter");
        }
        _world.Step();
        Assert.Equal(alive, Tweens.ActiveCount);
    }

    [Fact]
    public void TheRisingTextWithItsIconFadesBothAsItRises()
    {
        var (template, _, _) = TextTemplate<PlayableTextWithImageAnimation>("Reward");
        template._startAlpha = 0.8f;
        template._endAlpha = 0.2f;
        template._movementY = 2f;
        template._duration = 1f;
        Registry(new[] { Entry("Reward", template) });

        var reward = PlayableManager.GetPlayable<PlayableTextWithImageAnimation>("Reward")!;
        reward.SetPosition(new Vector3(0, 1, 0)).SetText("+3").Play();
        var text = reward.GetComponentInChildren<TextLabel>()!;
        var icon = reward.GetComponentInChildren<Image>()!;
        // Both parts take the start alpha within Play itself, before any step, so no frame shows
        // them at another alpha.
        Assert.Equal((0.8f, 0.8f), (text.Color.A, icon.Color.A)); // set at once

        // Half of the 1 s duration gives half of the movement of 2, so the height is 1 + 1 = 2.
        _world.Step(2, 0.25f);
        Assert.Equal(2f, reward.Transform.Position.Y, 4); // linear by default
        _world.Step(2, 0.25f);
        // The end values are compared without a tolerance: the tweens must land exactly on the
        // height 1 + 2 and on the end alpha.
        Assert.Equal((3f, 0.2f, 0.2f), (reward.Transform.Position.Y, text.Color.A, icon.Color.A));
    }

    [Fact]
    public void TheFadingTextStartsAtItsMaximumAlphaAndFadesLinearlyAsItRises()
    {
        var template = SceneObject.CreateTemplate("Damage", rect: true);
        var label = template.AddComponent<TextLabel>();
        var fade = template.AddComponent<PlayableTextFadeAway>();
        fade._text = label;
        fade._maxAlpha = 0.9f;
        fade._minAlpha = 0.1f;
        // The ease shapes only the rise. The fade stays linear, which is why the checks below
        // treat alpha and height differently.
        fade._ease = Ease.OutQuad;
        Registry(new[] { Entry("Damage", fade) });

        var effect = PlayableManager.GetPlayable<PlayableTextFadeAway>("Damage")!;
        var text = effect.GetComponent<TextLabel>()!;
        // The maximum alpha is already set when the copy is taken, before Play is called.
        Assert.Equal(0.9f, text.Color.A);
        effect.Play(new Vector3(0, 2, 0), "-12", new Color(1, 0, 0, 0.9f));
        Assert.Equal("-12", text.Text);

        _world.Step(2, 0.25f);
        // Halfway through, a linear fade from 0.9 to 0.1 is at 0.5. OutQuad is already at 0.75 by
        // then, so the rise of 1 from height 2 has reached 2.75.
        Assert.Equal(0.5f, text.Color.A, 4);
        Assert.Equal(2f + EaseFunctions.Evaluate(Ease.OutQuad, 0.5f), effect.Transform.Position.Y, 4);
        // The fade may change only the alpha; red, green and blue stay as they were passed to
        // Play.
        Assert.Equal((1f, 0f, 0f), (text.Color.R, text.Color.G, text.Color.B));
    }

    private static PlayableUIButtonAlert AlertTemplate()
    {
        var template = SceneObject.CreateTemplate("Alert", rect: true);
        var group = template.AddComponent<CanvasGroup>();
        var label = template.CreateChild("Label", rect: true).AddComponent<TextLabel>();
        // An unusual colour, so that falling back to it cannot be mistaken for a default such as
        // white.
        label.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var alert = template.AddComponent<PlayableUIButtonAlert>();
        alert._alertText = label;
        alert._fader = group;
        return alert;
    }

    [Fact]
    public void AnAlertWithoutAColourUsesTheColourItsLabelHadWhenMade()
    {
        Registry(new[] { Entry("Alert", AlertTemplate()) });
        var alert = PlayableManager.GetPool("Alert")!.GetObject<PlayableUIButtonAlert>()!;
        var label = alert.GetComponentInChildren<TextLabel>()!;
        alert.SetColor(Color.White).SetText("Not enough money").Play();
        Assert.Equal(Color.White, label.Color);
        alert.ReturnToPool();

        var again = PlayableManager.GetPool("Alert")!.GetObject<PlayableUIButtonAlert>()!;
        Assert.Same(alert, again);
        // No colour is set for this use, so the white of the previous one must not carry over.
        again.SetPosition(new Vector2(10, 20)).Play();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), label.Color);
    }

    [Fact]
    public void AnAlertPlaysOnInAPausedGameWhileItsLifetimeWaits()
    {
        Registry(new[] { Entry("Alert", AlertTemplate()) });
        var alert = PlayableManager.GetPool("Alert")!.GetObject<PlayableUIButtonAlert>()!;
        var group = alert.GetComponent<CanvasGroup>()!;
        // Starts from 0, so that the alpha of 1 checked later can only come from the alert's own
        // fade-in.
        group.Alpha = 0f;
        // The alert's distances are multiplied by the screen height over 1920: on a 960 high
        // screen the offset of 80 becomes 40.
        float scale = Screen.Height / 1920f;
        alert.SetPosition(new Vector2(100, 200)).Play();
        // Play lifts the alert by 80 scaled units at once, before any step.
        Assert.Equal(new Vector3(100, 200 + 80 * scale, 0), alert.Transform.Position);

        Time.TimeScale = 0f;
        // Scaled time stands still from here on, so all further movement and fading must run on
        // unscaled time. After 0.2 s the fade-in is complete and the alert has risen another 50.
        _world.StepSeconds(0.2, 0.05f);
        Assert.Equal(1f, group.Alpha, 4);
        Assert.Equal(200 + (80 + 50) * scale, alert.Transform.Position.Y, 3);
        // Another 1.05 s takes the alert to the end of its animation: faded out, with its rise
        // grown from 50 to 170.
        _world.StepSeconds(0.25 + 0.7 + 0.1, 0.05f);
        Assert.Equal(0f, group.Alpha, 4);
        Assert.Equal(200 + (80 + 170) * scale, alert.Transform.Position.Y, 3);
        Assert.True(alert.SceneObject.ActiveSelf); // its lifetime is game time

        Time.TimeScale = 1f;
        // None of the 1.25 s spent paused counted towards the lifetime, so it takes this second of
        // running game time to return the alert.
        _world.StepSeconds(1.0, 0.05f);
        Assert.False(alert.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePlayableEffectComponentPlaysItsIdAtItsPoint()
    {
        Registry(new[] { Entry("Chop", BurstTemplate()) });
        var point = new SceneObject("point").Transform;
        point.Position = new Vector3(5, 0, 5);
        var trigger = _world.Create<PlayableEffect>("tree");
        trigger._playablePoint = point;
        trigger._playableId = "Chop";

        trigger.Play();
        var burst = Assert.Single(EngineObject.FindObjectsByType<Burst>());
        // The effect appears at the linked point and not at the trigger's own position.
        Assert.Equal((1, new Vector3(5, 0, 5)), (burst.Plays, burst.Transform.Position));
    }
}
