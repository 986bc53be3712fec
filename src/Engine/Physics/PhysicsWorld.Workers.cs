using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Fellwright.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// From this many awake bodies a step moves them on several threads: below it the hand-over
    /// costs more than it saves (tests set it out of reach to compare with one thread).
    /// </summary>
    internal int SideBySideFrom = 256;

    /// <summary>
    /// Whether a step whose workers got too little time to help makes the next ones stay on one
    /// thread for a while (tests switch it off to be sure the side-by-side path runs).
    /// </summary>
    internal bool BackOffWhenSlow = true;

    // Steps left on one thread after the workers last failed to help, and how long the last such wait was.
    private int _aloneFor, _backOff;

    /// <summary>Whether this step may hand its bodies out: not while backing off from a step the workers did not help.</summary>
    private bool MaySpreadBodies()
    {
        if (_aloneFor <= 0) return true;
        _aloneFor--;
        return false;
    }

    /// <summary>
    /// After a side-by-side step: when the workers saved less than a fifth of what the step's own
    /// thread would have taken alone (other programs hold the cores, or a worker stopped holding a
    /// batch), the next steps run on one thread, twice as many after each such step in a row.
    /// </summary>
    private void JudgeSideBySide(int count, int own, long ownTicks, long ticks)
    {
        if (!BackOffWhenSlow || own == 0 || count == 0) return;
        double alone = ownTicks * (double)count / own;
        if (ticks < 0.8 * alone)
        {
            _backOff = 0;
            return;
        }
        _backOff = Math.Clamp(_backOff * 2, 16, 256);
        _aloneFor = _backOff;
    }

    private Rigidbody[] _stepList = new Rigidbody[64];
    // Per body of the list: whether its world part is left for the step's thread.
    private bool[] _settleHere = new bool[64];

    /// <summary>Whether the body may be moved on another thread: a root transform, so its pose is its own.</summary>
    private static bool CanStepApart(Rigidbody b)
    {
        var t = b.CachedTransform!;
        return t.Parent is null && t.GetType() == typeof(Transform);
    }

    /// <summary>
    /// Steps the listed bodies with the worker threads (claimed at the step's start) helping: each
    /// root body moves on whichever thread takes it, and does there what of its world part touches
    /// nothing shared. The rest (cells changed, contacts begun or ended, owners told of motion)
    /// runs here in the bodies' order, and bodies that cannot move apart step here in that order
    /// too. Bodies never touch each other, so the result is the same as one thread's.
    /// </summary>
    private void StepSideBySide(int count, float dt)
    {
        if (_settleHere.Length < count) Array.Resize(ref _settleHere, _stepList.Length);
        long start = Stopwatch.GetTimestamp();
        StepWorkers.Shared.Open(this, count, dt, StepWorkers.Bodies);
        var failure = StepWorkers.Shared.Help(_scratch, out int own, out long ownTicks);
        JudgeSideBySide(count, own, ownTicks, Stopwatch.GetTimestamp() - start);
        // the trigger pass hands zones out next
        StepWorkers.Shared.Pause();
        var list = _stepList;
        var here = _settleHere;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = list[i];
                // after a failure the step stops, as one thread's would, but every body already
                // moved still gets its cells, contacts and owner told
                if (!CanStepApart(b))
                {
                    if (failure is null) StepBody(b, dt);
                }
                else if (here[i]) Settle(b);
            }
        }
        finally
        {
            Array.Clear(here, 0, count);
        }
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>
    /// A body's world part on its own thread, as far as it touches only the body: true when the
    /// rest must wait for the step's thread (a collider changing cells or parent, a contact
    /// begun or ended, an owner to tell of the motion), and then nothing is done here.
    /// </summary>
    private bool SettleApart(Rigidbody b)
    {
        if (b.Moved is not null && !b.MotionMarked) return true;
        var colliders = b.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.CachedTransform!.Parent != c.AttachedParent) return true;
            c.EnsureShape();
            if (!Grid.Holds(c)) return true;
        }
        if (!SamePairs(b.Contacts, b.ContactsNext)) return true;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.GridTransformVersion = c.ShapeTransformVersion;
            c.GridParamVersion = c.ShapeParamVersion;
        }
        if (b.Contacts.Count > 0)
        {
            b.Contacts.Clear();
            b.Contacts.AddRange(b.ContactsNext);
            b.ContactsNext.Clear();
        }
        return false;
    }

    // With this many zones (triggers) a step that moved its bodies side by side finds the zones' overlaps so too.
    private const int ZonesSideBySideFrom = 8;

    // Per zone: the colliders found in it this step, looked for side by side.
    private Collider[][] _hits = Array.Empty<Collider[]>();
    private int[] _hitCounts = Array.Empty<int>();

    /// <summary>The trigger pass's looking, with the workers: each zone's overlaps are found on whichever thread takes it.</summary>
    private void FindHitsSideBySide()
    {
        if (_hits.Length < _triggerCount)
        {
            int old = _hits.Length;
            Array.Resize(ref _hits, _triggers.Length);
            Array.Resize(ref _hitCounts, _triggers.Length);
            for (int i = old; i < _hits.Length; i++) _hits[i] = new Collider[64];
        }
        StepWorkers.Shared.Open(this, _triggerCount, 0f, StepWorkers.Zones);
        if (StepWorkers.Shared.Help(_scratch, out _, out _) is { } failure) ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>The colliders a zone overlaps and may meet, in the grid's order (reads only).</summary>
    private void FindHits(int index, StepScratch sc)
    {
        var t = _triggers[index];
        int n = Grid.Collect(t.Shape.Min, t.Shape.Max, ref sc.Found);
        var found = sc.Found;
        int m = 0;
        for (int j = 0; j < n; j++)
        {
            var c = found[j];
            found[j] = null!;
            if (!Meets(t, c)) continue;
            if (m == _hits[index].Length) Array.Resize(ref _hits[index], m * 2);
            _hits[index][m++] = c;
        }
        _hitCounts[index] = m;
    }

    private static bool SamePairs(List<BodyContact> current, List<BodyContact> next)
    {
        if (current.Count != next.Count) return false;
        for (int i = 0; i < next.Count; i++)
        {
            if (IndexOf(current, next[i].Own, next[i].Other) < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Threads that take a step's bodies a few at a time. Made once, on the first step with enough
    /// bodies; they wait blocked until work is handed out and go back to waiting as soon as none
    /// is left, so no worker spins on a core the step's own thread (or another program) could use:
    /// the step's thread starts on the batches at once and a worker joins when it wakes. They
    /// allocate nothing.
    /// </summary>
    private sealed class StepWorkers
    {
        // One set of threads for the process: a world in use holds them for its step and hands them back at its end.
        public static readonly StepWorkers Shared = new();

        private const int Batch = 32;
        private const int Idle = 0, Claimed = 1, Running = 2;
        public const int Bodies = 0, Zones = 1;
        private int _kind;

        private readonly SemaphoreSlim Wake = new(0);
        private readonly object Gate = new();
        private Thread[]? _threads;
        private int _state;
        private PhysicsWorld? _world;
        private int _count;
        private float _dt;
        // Bodies are handed out under the gate: a worker late from one step can never take a batch
        // of the next with the last one's count.
        private int _next;
        private int _done;
        private Exception? _failure;

        private int ThreadCount => Math.Min(Environment.ProcessorCount - 1, 7);

        /// <summary>Takes the workers for a step that will hand bodies out; false when there are none, or another world has them.</summary>
        public bool Claim()
        {
            if (ThreadCount < 1 || Interlocked.CompareExchange(ref _state, Claimed, Idle) != Idle) return false;
            EnsureThreads();
            return true;
        }

        public void Open(PhysicsWorld world, int count, float dt, int kind)
        {
            lock (Gate)
            {
                _kind = kind;
                _world = world;
                _count = count;
                _dt = dt;
                _failure = null;
                _next = 0;
                Volatile.Write(ref _done, 0);
                Volatile.Write(ref _state, Running);
            }
            // a worker still awake from the last hand-out keeps its permit and looks once more
            int asleep = _threads!.Length - Wake.CurrentCount;
            if (asleep > 0) Wake.Release(asleep);
        }

        /// <summary>
        /// Takes batches until none is left, then waits for the ones other threads took; the first
        /// thing thrown on any of them. How many it took itself, and the time they took.
        /// </summary>
        public Exception? Help(StepScratch scratch, out int own, out long ownTicks)
        {
            long start = Stopwatch.GetTimestamp();
            own = Work(scratch);
            ownTicks = Stopwatch.GetTimestamp() - start;
            var spin = new SpinWait();
            while (Volatile.Read(ref _done) < _count) spin.SpinOnce(-1);
            return _failure;
        }

        /// <summary>Between two hand-outs of one step: nothing is handed out until the next opens.</summary>
        public void Pause()
        {
            lock (Gate) Volatile.Write(ref _state, Claimed);
        }

        /// <summary>Closes the step (also one claimed and never opened).</summary>
        public void End()
        {
            lock (Gate)
            {
                _world = null;
                Volatile.Write(ref _state, Idle);
            }
        }

        private bool TryTake(out PhysicsWorld world, out int start, out int end, out float dt, out int kind)
        {
            lock (Gate)
            {
                kind = _kind;
                world = _world!;
                start = _next;
                // a zone costs some hundred bodies: a few at a time
                end = Math.Min(start + (kind == Zones ? 2 : Batch), _count);
                dt = _dt;
                if (_state != Running || start >= end) return false;
                _next = end;
                return true;
            }
        }

        /// <summary>Steps batches until none is left; how many items it took.</summary>
        private int Work(StepScratch scratch)
        {
            int taken = 0;
            while (TryTake(out var world, out int start, out int end, out float dt, out int kind))
            {
                taken += end - start;
                try
                {
                    if (kind == Zones)
                    {
                        for (int i = start; i < end; i++) world.FindHits(i, scratch);
                        continue;
                    }
                    var list = world._stepList;
                    var here = world._settleHere;
                    for (int i = start; i < end; i++)
                    {
                        var b = list[i];
                        if (!CanStepApart(b)) continue;
                        world.Advance(b, dt, scratch);
                        here[i] = world.SettleApart(b);
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref _failure, e, null);
                }
                finally
                {
                    Interlocked.Add(ref _done, end - start);
                }
            }
            return taken;
        }

        private void EnsureThreads()
        {
            if (_threads is not null) return;
            lock (Gate)
            {
                if (_threads is not null) return;
                var threads = new Thread[ThreadCount];
                for (int i = 0; i < threads.Length; i++)
                {
                    threads[i] = new Thread(Loop) { IsBackground = true, Name = "Physics step " + (i + 1) };
                    threads[i].Start();
                }
                _threads = threads;
            }
        }

        private void Loop()
        {
            var scratch = new StepScratch();
            while (true)
            {
                Wake.Wait();
                Work(scratch);
            }
        }
    }
}
