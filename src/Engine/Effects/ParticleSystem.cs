/*
 * Simulates particle emitters on the CPU, one step a frame. Enabling a system puts it in the
 * manager's roster; the manager's LateUpdate calls Tick, which scales the delta for Step, where
 * Age moves and removes particles, EmitOver spawns new ones and Finish ends a system that has run
 * dry. Play, Stop, Pause and Simulate act on the system itself, then optionally on those below it
 * through ForChildren. Two fields hold the control state: _state says whether time runs, _emitting
 * whether particles are born, so Playing without _emitting means draining. EnsureRandom must run
 * before Spawn, which uses _random unchecked.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// A particle emitter. Headless it simulates what matters to the game and to the renderer:
/// how many particles live, where they are, their size and colour, and when the system has
/// finished. Particles live in arrays that grow to the largest count seen (at most
/// <see cref="MainModule.MaxParticles"/>), so a playing system allocates nothing per frame.
/// Stepped by <see cref="ParticleSystemManager"/> after LateUpdate, once transforms are final.
/// </summary>
public sealed class ParticleSystem : Component, IRosterMember
{
    /// <summary>
    /// Acceleration along world Y; Age multiplies it by GravityModifier, so a modifier of 0 means
    /// no gravity and a negative one makes particles rise.
    /// </summary>
    private const float Gravity = -9.81f;

    public MainModule Main = new();
    public EmissionModule Emission = new();
    public ShapeModule Shape = new();
    public ColorOverLifetimeModule ColorOverLifetime = new();
    public SizeOverLifetimeModule SizeOverLifetime = new();

    /// <summary>Drawn by the user-interface layer in canvas space instead of in the world.</summary>
    public bool UIEmitter;

    /// <summary>Off, <see cref="RandomSeed"/> makes every play of the system the same.</summary>
    public bool UseAutoRandomSeed = true;
    /// <summary>
    /// Read when the generator is created and at each fresh play, so a change in the middle of a
    /// play waits for the next one.
    /// </summary>
    public int RandomSeed;

    private enum PlayState : byte
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>
    /// Position and Velocity are in the simulation space that was set when the particle was born:
    /// local to the transform, or world.
    /// </summary>
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    /// <summary>
    /// Slots 0 to _count - 1 are live; anything beyond is left over and gets overwritten by Spawn.
    /// Clearing therefore only sets _count to 0 and keeps the array for reuse.
    /// </summary>
    [RuntimeOnly] private Particle[] _particles = Array.Empty<Particle>();
    [RuntimeOnly] private int _count;
    [RuntimeOnly] private PlayState _state;
    [RuntimeOnly] private bool _emitting;
    [RuntimeOnly] private float _time;
    [RuntimeOnly] private float _delay;
    /// <summary>
    /// Fraction of a particle still owed by the rate, carried to the next step so that low rates
    /// emit at high frame rates too.
    /// </summary>
    [RuntimeOnly] private float _rateCarry;
    /// <summary>
    /// Runs parallel to Emission.BurstArray: how many repeats of each burst have been used up in
    /// the current cycle.
    /// </summary>
    [RuntimeOnly] private int[] _burstCyclesDone = Array.Empty<int>();
    /// <summary>
    /// Starts at -1 because Emission.Version starts at 0, so the two differ until ResetBursts has
    /// run.
    /// </summary>
    [RuntimeOnly] private int _burstVersion = -1;
    [RuntimeOnly] private RandomSource? _random;
    /// <summary>
    /// Set when a call to Stop ended the system; the next Tick runs the stop action unless Play,
    /// Emit or OnDisable clears the flag first.
    /// </summary>
    [RuntimeOnly] private bool _stopActionPending;
    [field: RuntimeOnly] int IRosterMember.RosterIndex { get; set; } = -1;

    // ----- state -----

    /// <summary>Emitting, or stopped from emitting with particles still alive.</summary>
    public bool IsPlaying => _state == PlayState.Playing;

    public bool IsEmitting => _state == PlayState.Playing && _emitting;

    public bool IsPaused => _state == PlayState.Paused;

    public bool IsStopped => _state == PlayState.Stopped;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time
    {
        get => _time;
        // Clamps to the cycle and ignores NaN and infinity. Burst counts are not touched: bursts
        // already fired do not repeat after a move back, and those skipped by a move forward fire
        // in the next step.
        set => _time = float.IsFinite(value) ? Mathf.Clamp(value, 0f, Main.Duration) : _time;
    }

    /// <summary>Whether it (or, by default, any system below it) still emits or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        // A paused system counts as alive too, as long as it would emit or still holds particles.
        if (_state != PlayState.Stopped && (_emitting || _count > 0)) return true;
        if (!withChildren) return false;
        return AnyChildAlive(Transform);
    }

    private static bool AnyChildAlive(Transform t)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var ps = children[i].SceneObject.GetComponent<ParticleSystem>();
            // Asks without children because the recursion below walks the deeper levels itself.
            if (ps is not null && ps.IsAlive(false)) return true;
            if (AnyChildAlive(children[i])) return true;
        }
        return false;
    }

    // ----- control -----

    /// <summary>Starts (or resumes a paused system). A system that is already emitting goes on.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(Transform, static ps => ps.PlaySelf());
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren)
        {
            // Each branch names its behavior as a constant, so the lambdas capture nothing and
            // stopping allocates no closure.
            if (stopBehavior == ParticleSystemStopBehavior.StopEmitting) ForChildren(Transform, static ps => ps.StopSelf(ParticleSystemStopBehavior.StopEmitting));
            else ForChildren(Transform, static ps => ps.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear));
        }
    }

    public void Pause(bool withChildren = true)
    {
        PauseSelf();
        if (withChildren) ForChildren(Transform, static ps => ps.PauseSelf());
    }

    /// <summary>Removes every live particle; emission goes on if the system plays.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(Transform, static ps => ps._count = 0);
    }

    /// <summary>Emits particles at once, playing or not; they then live out their lifetime.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureRandom();
        for (int i = 0; i < count; i++)
        {
            // Spawn returns false only when MaxParticles is reached, so further tries would fail
            // as well.
            if (!Spawn()) break;
        }
        // Tick skips stopped systems, so the state must become Playing for these particles to age
        // and die. With _emitting false the system drains and then finishes. If every particle had
        // a lifetime of zero, _count is still 0 and the system stays stopped.
        if (_state == PlayState.Stopped && _count > 0)
        {
            _state = PlayState.Playing;
            _emitting = false;
            _stopActionPending = false;
        }
    }

    /// <summary>Fast-forwards the simulation by a number of seconds (from the start when <paramref name="restart"/>), leaving it paused.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        SimulateSelf(seconds, restart);
        if (!withChildren) return;
        if (restart) ForChildren(Transform, ps => ps.SimulateSelf(seconds, true));
        else ForChildren(Transform, ps => ps.SimulateSelf(seconds, false));
    }

    /// <summary>Copies the live particles (world positions) into a buffer; returns how many it wrote.</summary>
    public int GetParticles(Span<ParticleState> buffer)
    {
        // A short buffer gets the first particles in array order, which is not birth order because
        // Age fills gaps from the end.
        int n = Math.Min(buffer.Length, _count);
        if (n == 0) return 0;
        bool local = Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var matrix = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var col = ColorOverLifetime;
        var size = SizeOverLifetime;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particles[i];
            float age = p.Lifetime > 0f ? Mathf.Clamp01(p.Age / p.Lifetime) : 1f;
            var color = col.Enabled ? p.Color * Color.LerpUnclamped(col.Start, col.End, age) : p.Color;
            float s = size.Enabled ? p.Size * size.Size.Evaluate(age) : p.Size;
            var position = local ? Vector3.Transform(p.Position, matrix) : p.Position;
            buffer[i] = new ParticleState(position, s, color, age);
        }
        return n;
    }

    // ----- lifecycle -----

    protected override void OnEnable()
    {
        // Joins the roster even when PlayOnAwake is off, so that a later Play or Emit gets
        // stepped.
        EngineHost.System<ParticleSystemManager>().Roster.Add(this);
        if (Main.PlayOnAwake) PlaySelf();
    }

    protected override void OnDisable()
    {
        // The null checks let a system be disabled when the host or the manager no longer exists.
        // The reset below runs no stop action.
        EngineHost.Current?.FindSystem<ParticleSystemManager>()?.Roster.Remove(this);
        _count = 0;
        _state = PlayState.Stopped;
        _emitting = false;
        _stopActionPending = false;
    }

    private void PlaySelf()
    {
        _stopActionPending = false;
        // Resuming keeps time, delay, particles and random sequence. A system that was told to
        // stop while paused goes on draining, since _emitting stays false.
        if (_state == PlayState.Paused)
        {
            _state = PlayState.Playing;
            return;
        }
        // A draining system passes this test and starts a new cycle; its live particles stay.
        if (_state == PlayState.Playing && _emitting) return;
        // Must come before the delay is drawn below, so that a fixed seed gives the same delay and
        // the same particles on each play.
        EnsureRandom(reseed: true);
        _state = PlayState.Playing;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        _delay = Main.StartDelay.Evaluate(_random!.Value);
        ResetBursts();
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        // Returning here keeps a second Stop from requesting the stop action again.
        if (_state == PlayState.Stopped && _count == 0) return;
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        // Particles of a paused system stay frozen; they finish their lives after Play resumes it.
        if (_state == PlayState.Paused && _count > 0) return;
        if (_count == 0) Finish(deferAction: true);
        else _state = PlayState.Playing;
    }

    private void PauseSelf()
    {
        // A stopped system must not become Paused, because PlaySelf would then resume it without
        // starting emission.
        if (_state == PlayState.Playing) _state = PlayState.Paused;
    }

    private void SimulateSelf(float seconds, bool restart)
    {
        if (restart)
        {
            // The state is set to Stopped so that PlaySelf takes its fresh start path instead of
            // resuming or returning early.
            _count = 0;
            _state = PlayState.Stopped;
            PlaySelf();
        }
        else if (_state == PlayState.Stopped) PlaySelf();
        else _state = PlayState.Playing;
        // Small steps so bursts and lifetimes land as they would frame by frame.
        float left = Mathf.Max(0f, seconds);
        // Ends early if the system finishes on the way; its stop action has then already run
        // inside Step. Seconds are used as given, without SimulationSpeed. For 0.05 s the steps
        // are about 0.033 and 0.017.
        while (left > 0f && _state == PlayState.Playing)
        {
            float dt = Mathf.Min(left, 1f / 30f);
            Step(dt);
            left -= dt;
        }
        if (_state == PlayState.Playing) _state = PlayState.Paused;
    }

    /// <summary>
    /// Visits everything below t, parents before their children, but not t itself. A destroyed
    /// object is skipped together with its subtree.
    /// </summary>
    private static void ForChildren(Transform t, Action<ParticleSystem> action)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var obj = children[i].SceneObject;
            if (obj.IsDestroyed) continue;
            var list = obj.ComponentList;
            for (int c = 0; c < list.Count; c++)
            {
                if (list[c] is ParticleSystem ps && !ps.IsDestroyed) action(ps);
            }
            ForChildren(children[i], action);
        }
    }

    /// <summary>
    /// With an automatic seed the generator is created once and its sequence runs on from play to
    /// play; only a fixed seed is rewound, and only when reseed is asked for.
    /// </summary>
    private void EnsureRandom(bool reseed = false)
    {
        if (_random is null)
        {
            _random = UseAutoRandomSeed ? new RandomSource(Rng.Range(int.MinValue, int.MaxValue)) : new RandomSource(RandomSeed);
        }
        else if (reseed && !UseAutoRandomSeed)
        {
            _random.Reseed(RandomSeed);
        }
    }

    private void ResetBursts()
    {
        var bursts = Emission.BurstArray;
        if (_burstCyclesDone.Length != bursts.Length) _burstCyclesDone = new int[bursts.Length];
        else Array.Clear(_burstCyclesDone);
        // Marks the counts as matching the burst list, so EmitOver does not reset them again.
        _burstVersion = Emission.Version;
    }

    // ----- simulation -----

    /// <summary>One frame of the system; the manager passes the frame's scaled and unscaled deltas.</summary>
    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        if (_stopActionPending)
        {
            _stopActionPending = false;
            if (_state == PlayState.Stopped) RunStopAction();
            return;
        }
        if (_state != PlayState.Playing) return;
        float dt = (Main.UseUnscaledTime ? unscaledDelta : scaledDelta) * Main.SimulationSpeed;
        // At time scale 0 a system on scaled time stops here and keeps its particles as they are.
        if (dt <= 0f) return;
        Step(dt);
    }

    private void Step(float dt)
    {
        // Aging first frees slots for this step's births, and leaves new particles at age 0 at
        // their spawn point until the next step.
        Age(dt);

        if (_emitting)
        {
            float emitDt = dt;
            if (_delay > 0f)
            {
                _delay -= dt;
                if (_delay > 0f) emitDt = 0f;
                else
                {
                    // The part of the step after the delay ran out still emits: a delay of 0.01
                    // with a step of 0.016 leaves -0.006, so 0.006 s are emitted.
                    emitDt = -_delay;
                    _delay = 0f;
                }
            }
            if (emitDt > 0f) EmitOver(emitDt);
        }

        // Reached when the last particle dies or is cleared after emission ended; the stop action
        // runs at once, not deferred.
        if (!_emitting && _count == 0 && _state == PlayState.Playing) Finish();
    }

    private void Age(float dt)
    {
        if (_count == 0) return;
        var gravity = Vector3.Zero;
        if (Main.GravityModifier != 0f)
        {
            // Already multiplied by dt, so this is the velocity change for the whole step. In
            // local space it is turned into the transform's axes, so particles fall along world Y
            // however the emitter is rotated.
            gravity = new Vector3(0f, Gravity * Main.GravityModifier * dt, 0f);
            if (Main.SimulationSpace == ParticleSystemSimulationSpace.Local) gravity = Transform.InverseTransformDirection(gravity);
        }
        var particles = _particles;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter to billboards; swap the last one in.
                particles[i] = particles[--_count];
                // Slot i now holds the former last particle, which has not been aged yet, so i
                // must not advance. With three alive and slot 0 dying, slot 2 moves to slot 0 and
                // is examined next.
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>
    /// Splits the step at the end of a cycle. With duration 5, time 4.99 and dt 0.03 it emits for
    /// 0.01, wraps to 0 and emits for the remaining 0.02.
    /// </summary>
    private void EmitOver(float dt)
    {
        var emission = Emission;
        float duration = Main.Duration;
        // Adding or replacing bursts changes the version; counts must be resized before they are
        // indexed below, and all start again from zero. SetBurst keeps the version and thus the
        // counts.
        if (_burstVersion != emission.Version) ResetBursts();

        while (dt > 0f && _emitting)
        {
            float step = Mathf.Min(dt, duration - _time);
            float end = _time + step;
            if (emission.Enabled)
            {
                // A rate of 10 over 0.25 s gives 2.5: two particles now and 0.5 carried. The whole
                // part is taken off even when Spawn refuses, so a full system builds up no
                // backlog.
                _rateCarry += emission.RateOverTime.Evaluate(_random!.Value) * step;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                for (int k = 0; k < n && Spawn(); k++) { }
                var bursts = emission.BurstArray;
                for (int b = 0; b < bursts.Length; b++)
                {
                    ref readonly var burst = ref bursts[b];
                    // Zero or a negative count repeats until the cycle ends. The minimum interval
                    // below makes the repeat time advance, so such a burst does reach that end.
                    int cycles = burst.CycleCount <= 0 ? int.MaxValue : burst.CycleCount;
                    float interval = Mathf.Max(0.0001f, burst.RepeatInterval);
                    while (_burstCyclesDone[b] < cycles)
                    {
                        float at = burst.Time + _burstCyclesDone[b] * interval;
                        // A burst at time 1 with interval 0.5 and three cycles is due at 1, 1.5
                        // and 2. One due exactly at the duration or later does not fire.
                        if (at > end || at >= duration) break;
                        // Counted before the probability roll, so a failed roll uses up this
                        // repeat instead of being tried again next step.
                        _burstCyclesDone[b]++;
                        if (burst.Probability < 1f && _random!.Value > burst.Probability) continue;
                        int count = Mathf.RoundToInt(burst.Count.Evaluate(_random!.Value));
                        for (int k = 0; k < count && Spawn(); k++) { }
                    }
                }
            }
            _time = end;
            dt -= step;
            // The tolerance catches sums that rounding leaves just short of the duration.
            if (_time >= duration - 1e-6f)
            {
                if (Main.Loop)
                {
                    _time = 0f;
                    // Lets the bursts fire again in the new cycle. _rateCarry is kept, so the rate
                    // runs evenly across the wrap.
                    Array.Clear(_burstCyclesDone);
                }
                else
                {
                    _time = duration;
                    _emitting = false;
                }
            }
        }
    }

    /// <summary>
    /// False means the system is full and tells callers to stop trying. A particle born without a
    /// positive lifetime is dropped but still returns true.
    /// </summary>
    private bool Spawn()
    {
        int max = Main.MaxParticles;
        if (_count >= max) return false;
        if (_count == _particles.Length)
        {
            // Grows while warming up, to the largest count the effect reaches; never per frame after that.
            int size = Math.Min(max, Math.Max(16, _particles.Length * 2));
            // With a maximum of 1000 the array grows 16, 32, 64 and so on to 512, then 1000. As
            // _count is below max here, the new size has room for at least one more.
            Array.Resize(ref _particles, size);
        }
        var r = _random!;
        ShapePoint(r, out var position, out var direction);
        float speed = Main.StartSpeed.Evaluate(r.Value);
        var velocity = direction * speed;
        // Converted once at birth, so later movement of the emitter does not drag world-space
        // particles along.
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }
        float life = Main.StartLifetime.Evaluate(r.Value);
        // Written as a negation so that a NaN lifetime is rejected too; such a particle would
        // never reach its end in Age.
        if (!(life > 0f)) return true;
        // Random values are drawn in the order shape, speed, lifetime, size, colour. Reordering
        // them changes what a fixed seed produces.
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = life,
            Size = Main.StartSize.Evaluate(r.Value),
            Color = Main.StartColor.Evaluate(r.Value),
        };
        return true;
    }

    /// <summary>
    /// Gives a start point and a direction in the system's local space; Spawn multiplies the
    /// direction by the start speed.
    /// </summary>
    private void ShapePoint(RandomSource r, out Vector3 position, out Vector3 direction)
    {
        var shape = Shape;
        if (!shape.Enabled)
        {
            position = Vector3.Zero;
            direction = Vec.Forward;
            return;
        }
        float radius = Mathf.Max(0f, shape.Radius);
        switch (shape.ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                direction = r.OnUnitSphere();
                // Folds the lower half of the sphere onto the upper, so the hemisphere opens
                // towards +Z.
                if (shape.ShapeType == ParticleSystemShapeType.Hemisphere) direction.Z = MathF.Abs(direction.Z);
                // The cube root spreads points evenly through the volume: a draw of 0.125 gives
                // half the radius, and that inner ball holds an eighth of the volume.
                position = direction * (radius * MathF.Cbrt(r.Value));
                break;
            }
            case ParticleSystemShapeType.Cone:
            {
                // A point on the base disc; its direction leans out with its distance from the axis.
                float phi = r.Value * MathF.Tau;
                // The square root spreads points evenly over the disc: a draw of 0.25 gives half
                // the radius, which encloses a quarter of the area.
                float q = MathF.Sqrt(r.Value);
                // At an angle of 25 a particle on the rim leans 25 degrees, one halfway out 12.5,
                // and one at the centre goes straight along Z.
                float lean = Mathf.Clamp(shape.Angle, 0f, 90f) * (MathF.PI / 180f) * q;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                position = new Vector3(c * q * radius, s * q * radius, 0f);
                direction = new Vector3(c * MathF.Sin(lean), s * MathF.Sin(lean), MathF.Cos(lean));
                break;
            }
            case ParticleSystemShapeType.Box:
            {
                var e = shape.Scale;
                position = new Vector3((r.Value - 0.5f) * e.X, (r.Value - 0.5f) * e.Y, (r.Value - 0.5f) * e.Z);
                direction = Vec.Forward;
                break;
            }
            // Circle lands here: points fill the disc in the XY plane and move straight outwards.
            default:
            {
                float phi = r.Value * MathF.Tau;
                float q = MathF.Sqrt(r.Value);
                direction = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
                position = direction * (q * radius);
                break;
            }
        }
        // Moves the point but not the direction. A disabled shape returned earlier and ignores
        // this offset.
        position += shape.Position;
    }

    /// <summary>
    /// Stopped with nothing left alive. Stopped by a call, the action waits for the next update, so
    /// Stop then Play (restarting a pooled effect) never disables, destroys or hands it back.
    /// </summary>
    private void Finish(bool deferAction = false)
    {
        // State is settled before the action runs, so a handler that calls Play gets a fresh start
        // that nothing here overwrites.
        _state = PlayState.Stopped;
        _emitting = false;
        if (deferAction) _stopActionPending = Main.StopAction != ParticleSystemStopAction.None;
        else RunStopAction();
    }

    private void RunStopAction()
    {
        switch (Main.StopAction)
        {
            case ParticleSystemStopAction.Disable:
                SceneObject.SetActive(false);
                break;
            case ParticleSystemStopAction.Destroy:
                Destroy(SceneObject);
                break;
            case ParticleSystemStopAction.Callback:
                var list = SceneObject.ComponentList;
                // The count is read again on each pass because a handler may add or remove
                // components.
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is IParticleSystemStoppedHandler handler && !list[i].IsDestroyed)
                    {
                        // Caught per handler, so one that throws does not keep the others from
                        // being told.
                        try { handler.OnParticleSystemStopped(); }
                        catch (Exception e) { Log.Exception(e, list[i]); }
                    }
                }
                break;
        }
    }
}

/// <summary>
/// Steps every enabled particle system after LateUpdate and lists them for the renderer:
/// <c>foreach (var ps in EngineHost.System&lt;ParticleSystemManager&gt;().Systems)</c>, then
/// <see cref="ParticleSystem.GetParticles"/> into a buffer of your own.
/// </summary>
public sealed class ParticleSystemManager : EngineSystem
{
    internal readonly ComponentRoster<ParticleSystem> Roster = new();

    public override int Order => 100;

    public RosterView<ParticleSystem> Systems => new(Roster);

    protected internal override void LateUpdate()
    {
        float scaled = Time.DeltaTime;
        float unscaled = Time.UnscaledDeltaTime;
        Roster.BeginWalk();
        try
        {
            // Fixed before the loop, so slots added by a stop handler during the walk are not
            // visited in this pass.
            int n = Roster.SlotCount;
            for (int i = 0; i < n; i++)
            {
                var ps = Roster[i];
                if (ps is null || ps.IsDestroyed) continue;
                // A system that throws is logged and the rest still get their step.
                try { ps.Tick(scaled, unscaled); }
                catch (Exception e) { Log.Exception(e, ps); }
            }
        }
        finally
        {
            // In a finally block so that the walk is closed whatever happens in the loop.
            Roster.EndWalk();
        }
    }

    protected internal override void Shutdown() => Roster.Clear();
}
