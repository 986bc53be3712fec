/*
 * Checks what a particle system does with its stop action, both when it is played again straight
 * after a stop and when it stays stopped. Both theories take their effect and its probe from one
 * builder, then move time on by hand through the test world. xUnit makes a new instance for each
 * case, so each starts in its own world, which Dispose tears down.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>
/// Stop then Play in one go restarts an effect (what pooled emitters do); the stop action is for a
/// system that stays stopped, so it runs at the system's next update, not inside Stop.
/// </summary>
public class ParticleRestartTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private (ParticleSystem System, StoppedProbe Probe) Make(ParticleSystemStopAction action)
    {
        var obj = _world.Create("Effect");
        // Inactive during setup, so that the settings are in place before the system is first
        // enabled.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = 0.5f;
        ps.Main.StartDelay = 0.5f;
        ps.Main.PlayOnAwake = false;
        ps.Main.StopAction = action;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new[] { new Burst(0f, 4) });
        var probe = obj.AddComponent<StoppedProbe>();
        obj.SetActive(true);
        return (ps, probe);
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.Disable)]
    [InlineData(ParticleSystemStopAction.Destroy)]
    [InlineData(ParticleSystemStopAction.Callback)]
    public void Stop_and_play_while_no_particle_lives_restarts_without_the_stop_action(ParticleSystemStopAction action)
    {
        var (ps, probe) = Make(action);
        ps.Play();
        _world.StepSeconds(0.2); // still in its start delay: nothing alive yet

        ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        ps.Play();
        _world.StepSeconds(0.5);
        // A stop action that had run would show here as a dead object, an inactive one or a call
        // on the probe.
        Assert.True(ps.SceneObject.IsAlive());
        Assert.True(ps.SceneObject.ActiveSelf);
        Assert.Equal(0, probe.Calls);
        // Four is exactly one burst; had the run before the Stop emitted as well, there would be
        // eight.
        Assert.Equal(4, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.Disable)]
    [InlineData(ParticleSystemStopAction.Destroy)]
    [InlineData(ParticleSystemStopAction.Callback)]
    public void A_system_stopped_for_good_still_runs_its_stop_action_in_that_frame(ParticleSystemStopAction action)
    {
        var (ps, probe) = Make(action);
        ps.Play();
        _world.StepSeconds(0.2);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.IsStopped);
        // One frame is enough, although the 0.5 s start delay has not passed and nothing was
        // emitted.
        _world.Step();
        switch (action)
        {
            case ParticleSystemStopAction.Disable: Assert.False(ps.SceneObject.ActiveSelf); break;
            case ParticleSystemStopAction.Destroy: Assert.False(ps.SceneObject.IsAlive()); break;
            default: Assert.Equal(1, probe.Calls); break;
        }
    }
}
