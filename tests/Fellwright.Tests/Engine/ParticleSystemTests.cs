/*
 * Pins the particle system's behaviour over time: bursts and rate, stop, pause, child systems,
 * simulation space, stop actions, pooling, templates and allocation. Tests build an effect through
 * Make or Configure, start it, step the test world by frames or seconds and compare the live count
 * with what the burst times and lifetimes predict. The expected numbers therefore depend on the
 * shared setup, and changing a burst, the duration or the lifetime there shifts them in many
 * tests. The stepped times sit a little before or after an event, so that frame rounding does not
 * decide the result.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>
/// Counts stop callbacks. It is found as a component on the same object as the particle system, so
/// a test adds it there and reads Calls afterwards.
/// </summary>
public sealed class StoppedProbe : Component, IParticleSystemStoppedHandler
{
    public int Calls;

    public void OnParticleSystemStopped() => Calls++;
}

public class ParticleSystemTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A one-shot burst effect: no rate, bursts of 5 at 0 s and 3 at 0.5 s, particles live 1 s.</summary>
    private static ParticleSystem Configure(ParticleSystem ps, bool loop = false, float rate = 0f, bool playOnAwake = false)
    {
        // One cycle is 1 s, so a system that does not loop stops emitting at 1 s but lives until
        // 1.5 s, when the burst from 0.5 s dies.
        ps.Main.Loop = loop;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = 1f;
        ps.Main.StartSpeed = 2f;
        ps.Main.PlayOnAwake = playOnAwake;
        ps.Emission.RateOverTime = rate;
        ps.Emission.SetBursts(new[] { new Burst(0f, 5), new Burst(0.5f, 3) });
        // A fixed seed makes the random part of the emission the same in each run.
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 7;
        return ps;
    }

    private ParticleSystem Make(string name = "Effect", SceneObject? parent = null, bool loop = false, float rate = 0f, bool playOnAwake = false)
    {
        var obj = parent is null ? _world.Create(name) : parent.CreateChild(name);
        // The system has to be configured while its object is inactive: with playOnAwake set,
        // enabling the object starts it, and it must start with these settings.
        obj.SetActive(false);
        var ps = Configure(obj.AddComponent<ParticleSystem>(), loop, rate, playOnAwake);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void BurstsEmitTheirCountAndTheSystemEndsAfterTheLastLifetime()
    {
        var ps = Make();
        // The changed burst has to be written back with SetBurst before it counts. The integer 7
        // is then read back as a constant float.
        var burst = ps.Emission.GetBurst(0);
        burst.Count = 7;
        ps.Emission.SetBurst(0, burst);
        Assert.Equal(7f, ps.Emission.GetBurst(0).Count.Constant);

        ps.Play();
        Assert.True(ps.IsPlaying);
        _world.Step();
        Assert.Equal(7, ps.ParticleCount);
        _world.StepSeconds(0.5);
        // The 7 of the first burst plus the 3 that come at 0.5 s.
        Assert.Equal(10, ps.ParticleCount);

        // The first burst dies at 1 s, the second at 1.5 s; then the system has finished.
        _world.StepSeconds(0.55);
        // About 1.07 s in, the first 7 are gone. The cycle is over, so emission has ended, yet the
        // system counts as playing while the last 3 live.
        Assert.Equal(3, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        _world.StepSeconds(0.5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Theory]
    [InlineData(ParticleSystemStopBehavior.StopEmitting, true)]
    [InlineData(ParticleSystemStopBehavior.StopEmittingAndClear, false)]
    public void StopLetsParticlesLiveOutOrClearsThem(ParticleSystemStopBehavior behavior, bool playing)
    {
        var ps = Make(loop: true, rate: 20f);
        ps.Play();
        _world.StepSeconds(0.25);
        int before = ps.ParticleCount;
        // The 0 s burst gives 5 and the rate gives 20 × 0.25 = 5, so about 10. The range leaves
        // room for one particle either way from frame rounding.
        Assert.InRange(before, 9, 11);

        ps.Stop(true, behavior);
        Assert.False(ps.IsEmitting);
        Assert.Equal(behavior == ParticleSystemStopBehavior.StopEmitting ? before : 0, ps.ParticleCount);
        // After StopEmitting the system goes on playing until its particles have died; clearing
        // them ends it at once.
        Assert.Equal(playing, ps.IsPlaying);

        // Nothing outlives its lifetime once emission has stopped.
        _world.StepSeconds(1.05);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void LoopingRateKeepsASteadyPopulationAndReplaysBursts()
    {
        var ps = Make(loop: true, rate: 10f);
        // Without bursts the population is rate × lifetime, 10 × 0.5 = 5, however many cycles have
        // passed.
        ps.Emission.SetBursts(ReadOnlySpan<Burst>.Empty);
        ps.Main.StartLifetime = 0.5f;
        ps.Play();
        _world.StepSeconds(3);
        Assert.InRange(ps.ParticleCount, 4, 6);

        var bursts = Make("Bursts", loop: true);
        bursts.Play();
        _world.StepSeconds(1.02);
        // The second cycle's 0 s burst came round as the first cycle's died; its 0.5 s burst still lives.
        Assert.Equal(8, bursts.ParticleCount);
    }

    [Fact]
    public void ChildrenPlayAndStopWithTheirParentUnlessAskedNotTo()
    {
        var parent = Make("Parent");
        var child = Make("Child", parent.SceneObject);

        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        // Brings the parent back to a stopped, empty state, so that the next Play starts both from
        // the beginning.
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);

        parent.Play();
        Assert.True(child.IsPlaying);
        _world.Step();
        Assert.Equal(5, child.ParticleCount);

        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(child.IsPlaying);

        // Only the child runs now. IsAlive counts children by default, so the parent reports alive
        // through the child and dead when asked about itself alone.
        child.Play(false);
        _world.Step();
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));
    }

    [Fact]
    public void PauseFreezesAndPlayResumes()
    {
        var ps = Make();
        ps.Play();
        _world.StepSeconds(0.2);
        // Sixteen slots are more than the 5 particles alive here. Index 0 can be compared between
        // reads because no particle is born or dies in between.
        Span<ParticleState> buffer = stackalloc ParticleState[16];
        ps.GetParticles(buffer);
        var before = buffer[0].Position;

        ps.Pause();
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        // Twice the lifetime: if pausing stopped only the movement and not the ageing, the count
        // would fall to 0.
        _world.StepSeconds(2);
        Assert.Equal(5, ps.ParticleCount);
        ps.GetParticles(buffer);
        Assert.Equal(before, buffer[0].Position);

        ps.Play();
        _world.Step();
        ps.GetParticles(buffer);
        Assert.NotEqual(before, buffer[0].Position);
    }

    [Fact]
    public void ParticlesTravelAlongTheEmitterForwardInWorldOrLocalSpace()
    {
        var ps = Make();
        // With no radius and no angle the particles start at the emitter's origin and fly straight
        // ahead, so their positions can be predicted exactly.
        ps.Shape.Radius = 0f;
        ps.Shape.Angle = 0f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Transform.Position = new Vector3(0f, 1f, 0f);
        ps.Transform.Rotation = Rot.Euler(0f, 90f, 0f);
        // Drops the 0.5 s burst, which would otherwise have fired within the 31 frames and spoiled
        // the count of 5.
        ps.Emission.SetBursts(new[] { new Burst(0f, 5) });
        ps.Play();
        // The first frame emits and the other 30 move the particles: 30 / 60 s × 2 units/s = 1
        // unit.
        _world.Step(31);

        Span<ParticleState> buffer = stackalloc ParticleState[16];
        int n = ps.GetParticles(buffer);
        Assert.Equal(5, n);
        // 0.5 s at 2 units/s along +X (forward turned right), after the first frame's emission.
        Assert.Equal(1f, buffer[0].Position.X, 3);
        Assert.Equal(0f, buffer[0].Position.Z, 3);
        Assert.Equal(1f, buffer[0].Position.Y, 4);
        Assert.Equal(1f, buffer[0].Size);
        Assert.Equal(Color.White, buffer[0].Color);

        // World particles stay put when the emitter moves; local ones move with it.
        ps.Transform.Position += new Vector3(0f, 10f, 0f);
        ps.GetParticles(buffer);
        Assert.Equal(1f, buffer[0].Position.Y, 4);
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.Local;
        // Clears the world-space particles so that index 0 is the new one. It is emitted at the
        // emitter's origin, and reading 11 rather than 0 shows that GetParticles reports world
        // positions in local space too.
        ps.Clear();
        ps.Emit(1);
        ps.GetParticles(buffer);
        Assert.Equal(11f, buffer[0].Position.Y, 4);
    }

    [Fact]
    public void UnscaledTimeRunsWhileTheGameIsPaused()
    {
        var scaled = Make("Scaled");
        var unscaled = Make("Unscaled");
        unscaled.Main.UseUnscaledTime = true;
        scaled.Play();
        unscaled.Play();
        // Both systems need one frame at normal speed to emit their first burst before the time
        // scale drops to zero.
        _world.Step();
        Time.TimeScale = 0f;
        // Past the 1.5 s at which the last burst dies, so the unscaled system has finished while
        // the scaled one still holds its first 5.
        _world.StepSeconds(1.6);
        Assert.Equal(5, scaled.ParticleCount);
        Assert.True(scaled.IsEmitting);
        Assert.Equal(0, unscaled.ParticleCount);
        Assert.False(unscaled.IsPlaying);
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.Disable)]
    [InlineData(ParticleSystemStopAction.Destroy)]
    [InlineData(ParticleSystemStopAction.Callback)]
    public void StopActionRunsWhenTheLastParticleDies(ParticleSystemStopAction action)
    {
        var ps = Make();
        var probe = ps.SceneObject.AddComponent<StoppedProbe>();
        ps.Main.StopAction = action;
        ps.Play();
        // Before the last particle dies at 1.5 s no action may have run, although emission ended
        // at 1 s; the next 0.2 s go past that point.
        _world.StepSeconds(1.4);
        Assert.True(ps.SceneObject.ActiveSelf);
        Assert.Equal(0, probe.Calls);
        _world.StepSeconds(0.2);
        switch (action)
        {
            case ParticleSystemStopAction.Disable: Assert.False(ps.SceneObject.ActiveSelf); break;
            case ParticleSystemStopAction.Destroy: Assert.False(ps.SceneObject.IsAlive()); break;
            default: Assert.Equal(1, probe.Calls); break;
        }
    }

    [Fact]
    public void PlayOnAwakeReplaysAPooledEffectEachTimeItIsEnabledAndEmitRespectsTheCap()
    {
        var ps = Make(playOnAwake: true);
        _world.Step();
        Assert.Equal(5, ps.ParticleCount);
        ps.SceneObject.SetActive(false);
        // Deactivating empties the system at once, without a frame, so a pooled effect does not
        // come back with old particles.
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        _world.Step();
        Assert.Equal(5, ps.ParticleCount);

        ps.Main.MaxParticles = 8;
        ps.Emit(100);
        // Five are alive and the cap is 8, so only 3 of the 100 requested are added.
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void TemplateCopiesOwnTheirModules()
    {
        var template = SceneObject.CreateTemplate("Leaves");
        var ps = Configure(template.AddComponent<ParticleSystem>());
        ps.Main.StartColor = Color.Green;
        var copy = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var burst = copy.Emission.GetBurst(1);
        // Edits the copy's burst only. The template keeping its count of 3 shows that the two do
        // not share an emission module, while the colour and burst count show that the settings
        // were carried over.
        burst.Count = 12;
        copy.Emission.SetBurst(1, burst);
        Assert.Equal(3f, ps.Emission.GetBurst(1).Count.Constant);
        Assert.Equal(Color.Green, copy.Main.StartColor.Color);
        Assert.Equal(2, copy.Emission.BurstCount);
    }

    [Fact]
    public void SteadyStateSimulationAllocatesNothing()
    {
        var ps = Make(loop: true, rate: 200f);
        ps.Main.GravityModifier = 1f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Play();
        // Two lifetimes of warm-up bring the population to its steady level, so that growth up to
        // it is not measured.
        _world.StepSeconds(2);
        var buffer = new ParticleState[1000];
        var manager = EngineHost.System<ParticleSystemManager>();

        // Read after the buffer exists, so only the loop counts. Calling the manager directly
        // keeps the rest of the world's frame out of the figure, but enumerating Systems and
        // GetParticles are inside it and must not allocate either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            manager.LateUpdate();
            foreach (var system in manager.Systems) system.GetParticles(buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the loop had work to do: 200 per second × 1 s of life, plus a few from the
        // bursts.
        Assert.InRange(ps.ParticleCount, 150, 250);
    }
}
