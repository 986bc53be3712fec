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
    /// Whether the split gives way on a busy machine: fewer workers after a step held up by a late
    /// one, one thread for a while after a step far slower than alone (tests switch it off to be
    /// sure every step they make runs side by side with every worker).
    /// </summary>
    internal bool BackOffWhenSlow = true;

    // Steps left on one thread after a side-by-side step far slower than alone, and how many the last such wait was.
    private int _aloneFor, _backOff;

    // Workers woken for a step (fewer after a step held up by a late one), and the good steps since the last change.
    private int _helpers = int.MaxValue, _goodSteps;

    /// <summary>How many workers the next side-by-side step wakes.</summary>
    internal int HelpersNext => Math.Min(_helpers, StepWorkers.Shared.ThreadCount);

    /// <summary>Whether this step may hand its bodies out: not while backing off from a step the workers did not help.</summary>
    internal bool MaySpreadBodies()
    {
        if (_aloneFor <= 0) return true;
        _aloneFor--;
        return false;
    }

    /// <summary>
    /// After a side-by-side step: when the bodies took half as long again as the step's own thread
    /// would have taken alone at the pace it went (other programs hold the cores, or a worker stopped
    /// holding a batch), the next steps run on one thread, twice as many after each such step in a row.
    /// </summary>
    /// <remarks>
    /// Each worker is one more chance that the step waits for a thread stopped while holding a batch,
    /// so a step whose own thread waited for the others longer than four of its batches take wakes
    /// one worker fewer next time; four good steps in a row wake one more again.
    /// </remarks>
    internal void JudgeSideBySide(int count, int own, long ownTicks, long ticks)
    {
        if (!BackOffWhenSlow || own == 0 || count == 0) return;
        double alone = ownTicks * (double)count / own;
        double batch = ownTicks * (double)StepWorkers.Batch / own;
        int helpers = Math.Min(_helpers, StepWorkers.Shared.ThreadCount);
        if (ticks - ownTicks > 4 * batch)
        {
            _helpers = Math.Max(1, helpers - 1);
            _goodSteps = 0;
        }
        else if (++_goodSteps >= 4)
        {
            _helpers = helpers + 1;
            _goodSteps = 0;
        }
        if (ticks < 1.5 * alone)
        {
            _backOff = 0;
            return;
        }
        _backOff = Math.Clamp(_backOff * 2, 16, 64);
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
        StepWorkers.Shared.Open(this, count, dt);
        var failure = StepWorkers.Shared.Help(_scratch, out int own, out long ownTicks);
        JudgeSideBySide(count, own, ownTicks, Stopwatch.GetTimestamp() - start);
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
    /// bodies; between steps they wait blocked, a step that will hand bodies out wakes them first,
    /// and each goes back to waiting as soon as no batch is left. They allocate nothing.
    /// </summary>
    private sealed class StepWorkers
    {
        // One set of threads for the process: a world in use holds them for its step and hands them back at its end.
        public static readonly StepWorkers Shared = new();

        public const int Batch = 32;
        private const int Idle = 0, Claimed = 1, Running = 2;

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

        public int ThreadCount => Math.Min(Environment.ProcessorCount - 1, 7);

        /// <summary>
        /// Takes the workers for a step that will hand bodies out, and wakes them now, so they are
        /// running by the time it does; false when there are none, or another world has them.
        /// </summary>
        public bool Claim(int helpers)
        {
            if (ThreadCount < 1 || Interlocked.CompareExchange(ref _state, Claimed, Idle) != Idle) return false;
            EnsureThreads();
            // whichever workers take the wakes help; one still awake from the last step may join them
            int wake = Math.Min(helpers, _threads!.Length) - Wake.CurrentCount;
            if (wake > 0) Wake.Release(wake);
            return true;
        }

        public void Open(PhysicsWorld world, int count, float dt)
        {
            lock (Gate)
            {
                _world = world;
                _count = count;
                _dt = dt;
                _failure = null;
                _next = 0;
                Volatile.Write(ref _done, 0);
                Volatile.Write(ref _state, Running);
            }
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

        /// <summary>Closes the step (also one claimed and never opened).</summary>
        public void End()
        {
            lock (Gate)
            {
                _world = null;
                Volatile.Write(ref _state, Idle);
            }
        }

        private bool TryTake(out PhysicsWorld world, out int start, out int end, out float dt)
        {
            lock (Gate)
            {
                world = _world!;
                start = _next;
                end = Math.Min(start + Batch, _count);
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
            while (TryTake(out var world, out int start, out int end, out float dt))
            {
                taken += end - start;
                try
                {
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
                // woken at the step's start: the bodies are handed out once its transforms are synced and its bodies listed
                var spin = new SpinWait();
                while (Volatile.Read(ref _state) == Claimed) spin.SpinOnce(-1);
                Work(scratch);
            }
        }
    }
}
