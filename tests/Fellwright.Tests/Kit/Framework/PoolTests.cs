/*
 * Tests object pooling from end to end: component pools, keyed pools, the list pool, the bare
 * ObjectPool and the animation handler that a pooled piece carries. Nested piece types override
 * the life-cycle hooks and append a line to the shared Calls list, so a test can compare the exact
 * order of hooks with what it expects. A pool must be activated on a scene object before its
 * static Get is used, which MakePool or the test's own set-up does. Animation tests take one
 * piece, start tweens on its transform and advance the world by hand to see which callbacks fire.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using TaviGames.ObjectPool;

namespace Fellwright.Tests.Game.Framework;

public class PoolTests : IDisposable
{
    /// <summary>
    /// Static because the pieces that write to it are made by the pool, which has no reference to
    /// the test instance. Entries appear in the order the hooks run, and that order is what most
    /// assertions compare.
    /// </summary>
    public static readonly List<string> Calls = new();

    public sealed class PieceKind : DataAsset;

    public sealed class Piece : AnimatedPooledObject
    {
        public override void SetPool(ObjectPool<PooledObject> pool)
        {
            // Recorded before the base call, so the entry marks when the pool invoked the hook,
            // ahead of anything the base method does.
            Calls.Add("SetPool " + Name);
            base.SetPool(pool);
        }

        public override void Create()
        {
            Calls.Add("Create " + Name);
            base.Create();
        }

        public override void Spawn()
        {
            // The base call comes first here, unlike in SetPool and Create, because the entry also
            // reports whether the scene object is active once the base spawn has finished.
            // Swapping the two lines would record the state before spawning.
            base.Spawn();
            Calls.Add("Spawn " + Name + (SceneObject.ActiveSelf ? " active" : " inactive"));
        }

        public override void Despawn()
        {
            // Base first again, so the entry shows the state that despawning leaves behind:
            // "Despawn p0 inactive" for a returned piece.
            base.Despawn();
            Calls.Add("Despawn " + Name + (SceneObject.ActiveSelf ? " active" : " inactive"));
        }

        /// <summary>
        /// Records the call without calling the base method. The full-pool test still sees the
        /// scene object die, so its removal doesn't depend on this override.
        /// </summary>
        public override void Destroy() => Calls.Add("Destroy " + Name);
    }

    public sealed class KeyedPiece : PooledObject<PieceKind>
    {
        public PieceKind? Kind;

        /// <summary>
        /// Keeps the key so that a test can check which key a copy was made for, and logs the key's
        /// name to place this step between SetPool and Create.
        /// </summary>
        protected override void InitializeWithKey(PieceKind key)
        {
            Calls.Add("InitializeWithKey " + key.Name);
            Kind = key;
        }

        public override void SetPool(ObjectPool<PooledObject> pool)
        {
            Calls.Add("SetPool");
            base.SetPool(pool);
        }

        public override void Create()
        {
            Calls.Add("Create");
            base.Create();
        }

        public override void Spawn()
        {
            base.Spawn();
            Calls.Add("Spawn");
        }
    }

    public sealed class PiecePool : GlobalObjectPool<Piece>;

    public sealed class KeyedPiecePool : GlobalObjectPool<PieceKind, KeyedPiece>;

    /// <summary>
    /// Overrides nothing and so writes nothing to Calls. The allocation test depends on that, since
    /// building log strings would add to the bytes it measures.
    /// </summary>
    public sealed class LoosePiece : PooledObject;

    public sealed class LoosePiecePool : GlobalObjectPool<LoosePiece>;

    private readonly TestWorld _world = new();
    /// <summary>
    /// Next number for Take. It starts at 0 in every test because xUnit builds a new instance of
    /// the class for each one.
    /// </summary>
    private int _named;

    /// <summary>
    /// Runs before each test, so entries left in the static list by an earlier test can't leak into
    /// an exact comparison.
    /// </summary>
    public PoolTests() => Calls.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a working pool around a template piece. The holder is switched off before the pool
    /// component is added and on again after its fields are set, so the component becomes active
    /// with its template and maximum already in place.
    /// </summary>
    private PiecePool MakePool(int maxSize = 1000)
    {
        var template = SceneObject.CreateTemplate("Piece");
        var piece = template.AddComponent<Piece>();
        var holder = new SceneObject("Pools");
        holder.SetActive(false);
        var pool = holder.AddComponent<PiecePool>();
        pool._pooledObject = piece;
        pool._maxSize = maxSize;
        holder.SetActive(true);
        return pool;
    }

    /// <summary>
    /// Takes a piece and names it p0, p1 and so on in order of taking. The name is set after Get
    /// returns, so hooks run during that first take still log "Piece(Clone)", while later ones log
    /// the new name. A pool must be active first.
    /// </summary>
    private Piece Take()
    {
        var piece = PiecePool.Get();
        piece.Name = "p" + _named++;
        return piece;
    }

    [Fact]
    public void FirstTakeCreatesACopyThenSetsItsPoolCreatesAndSpawnsIt()
    {
        MakePool();
        Assert.Empty(EngineObject.FindObjectsByType<Piece>(includeInactive: true)); // nothing made in advance

        // Calls Get directly rather than Take, although the hooks would log the clone's name
        // either way, because renaming happens afterwards.
        var piece = PiecePool.Get();
        Assert.Equal(new[] { "SetPool Piece(Clone)", "Create Piece(Clone)", "Spawn Piece(Clone) active" }, Calls);
        Assert.Null(piece.Transform.Parent);
        Assert.NotNull(piece.AnimationHandler);
    }

    [Fact]
    public void ReleaseDespawnsAndTheNextTakeReturnsTheObjectReleasedLast()
    {
        MakePool();
        var a = Take();
        var b = Take();
        int despawned = 0;
        // Subscribed on a alone, so the return of b must leave the count at 1.
        a.Despawned += () => despawned++;

        a.ReturnToPool();
        b.ReturnToPool();
        Assert.Equal(1, despawned);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Contains("Despawn p0 inactive", Calls);

        // Drops the creation and despawn entries so that the comparison below covers just the two
        // reuses. With a returned first and b second, idle objects come back in reverse: b, then
        // a.
        Calls.Clear();
        Assert.Same(b, PiecePool.Get());
        Assert.Same(a, PiecePool.Get());
        Assert.Equal(new[] { "Spawn p1 active", "Spawn p0 active" }, Calls); // reuse: no second Create
    }

    [Fact]
    public void ReleaseIntoAFullPoolDespawnsThenDestroysTheObject()
    {
        // Both pieces are out at once, so two exist although the maximum is 1. The limit applies
        // to idle objects: a fills the single place and b is surplus when it returns.
        MakePool(maxSize: 1);
        var a = Take();
        var b = Take();
        a.ReturnToPool();
        Calls.Clear();

        b.ReturnToPool();
        Assert.Equal(new[] { "Despawn p1 inactive", "Destroy p1" }, Calls);
        // Liveness is read after a step, so the check holds even if the engine defers destruction
        // to the end of a frame.
        _world.Step();
        Assert.False(b.SceneObject.IsAlive());
        Assert.True(a.SceneObject.IsAlive());
        Assert.Same(a, PiecePool.Get());
    }

    [Fact]
    public void ASecondReleaseIsRefusedSoTheObjectIsNeverHandedOutTwice()
    {
        _world.ExpectErrors("already in its pool");
        MakePool();
        var a = Take();
        a.ReturnToPool();
        Calls.Clear();

        a.ReturnToPool();
        Assert.Empty(Calls); // no second Despawn
        Assert.Single(_world.Errors, e => e.Contains("p0") && e.Contains("already in its pool"));

        // If the refused release had stored a twice, both takes would return it. The first take
        // must empty the pool and the second must create a new piece.
        var first = PiecePool.Get();
        var second = PiecePool.Get();
        Assert.Same(a, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AReleaseAfterAFreshTakeIsAcceptedAgain()
    {
        MakePool();
        var a = Take();
        a.ReturnToPool();
        Assert.Same(a, PiecePool.Get());
        a.ReturnToPool();
        // Two despawn entries prove that the second return was carried out. Had the earlier return
        // still counted, it would have been refused and the count would stay at 1.
        Assert.Equal(2, Calls.Count(c => c.StartsWith("Despawn", StringComparison.Ordinal)));
    }

    [Fact]
    public void KeyedPoolsKeyEachNewCopyBeforeCreatingAndSpawningIt()
    {
        var oak = DataAsset.Create<PieceKind>("Oak");
        var pine = DataAsset.Create<PieceKind>("Pine");
        var template = SceneObject.CreateTemplate("Keyed");
        var holder = new SceneObject("KeyedPools");
        holder.SetActive(false);
        var pool = holder.AddComponent<KeyedPiecePool>();
        pool._pooledObject = template.AddComponent<KeyedPiece>();
        // Lists both keys before activation, so taking either one raises no warning. Calls later
        // holds the hooks of a single copy, which shows that listing keys creates no objects in
        // advance.
        pool._keys = new[] { oak, pine };
        holder.SetActive(true);

        var piece = KeyedPiecePool.Get(pine);
        Assert.Equal(new[] { "SetPool", "InitializeWithKey Pine", "Create", "Spawn" }, Calls);
        Assert.Same(pine, piece.Kind);
        Assert.Empty(_world.Warnings);

        piece.ReturnToPool();
        Assert.NotSame(piece, KeyedPiecePool.Get(oak)); // each key has its own idle objects
        Assert.Same(piece, KeyedPiecePool.Get(pine));
    }

    /// <summary>
    /// Leaves _keys unset, so Birch is unknown at the first take. The one warning across two takes,
    /// and the same object coming back, show that the pool made for the key is kept and reused.
    /// </summary>
    [Fact]
    public void AKeyMissingFromTheListIsWarnedAboutOnceAndServedOnDemand()
    {
        var birch = DataAsset.Create<PieceKind>("Birch");
        var holder = new SceneObject("KeyedPools");
        holder.SetActive(false);
        var pool = holder.AddComponent<KeyedPiecePool>();
        pool._pooledObject = SceneObject.CreateTemplate("Keyed").AddComponent<KeyedPiece>();
        holder.SetActive(true);

        var first = KeyedPiecePool.Get(birch);
        first.ReturnToPool();
        var again = KeyedPiecePool.Get(birch);

        var warning = Assert.Single(_world.Warnings);
        Assert.StartsWith("Object pool named KeyedPools did not contain key Birch and caused on-demand creation which might affect performance, "
            + "add keys to object pool in advance from inspector to improve object pool performance", warning);
        Assert.Same(first, again);
        Assert.Same(birch, again.Kind);
    }

    [Fact]
    public void AnObjectThatNoPoolMadeIsDestroyedWhenItReturnsItself()
    {
        _world.ExpectErrors("was not made by a pool");
        // Created by the test world directly, so no pool was ever assigned. Returning it logs an
        // error and destroys it instead of leaving it idle.
        var loose = _world.Create<LoosePiece>("loose");
        loose.ReturnToPool();
        _world.Step();
        Assert.False(loose.SceneObject.IsAlive());
    }

    [Fact]
    public void ListPoolHandsBackTheReleasedListHoldingExactlyTheNewItems()
    {
        var list = ListPool.Get(new[] { 1, 2, 3 });
        ListPool.Release(list);
        // Releasing null must do nothing. It sits between the release and the next take, so a
        // stored null would surface in the Same check below. The type argument is written out
        // because null gives the compiler nothing to infer it from.
        ListPool.Release<int>(null);

        var again = ListPool.Get(new[] { 7, 8 });
        Assert.Same(list, again);
        Assert.Equal(new[] { 7, 8 }, again);
        // No other test here takes a list of strings, so this one is newly made and shows the
        // starting capacity.
        Assert.Equal(ListPool.DEFAULT_LIST_CAPACITY, ListPool.Get<string>().Capacity);
    }

    [Fact]
    public void ListPoolRefusesASecondReleaseOfTheSameList()
    {
        _world.ExpectErrors("already in its pool");
        var list = ListPool.Get<int>();
        ListPool.Release(list);
        ListPool.Release(list);
        Assert.Single(_world.Errors);
        // One stored entry satisfies the first take, so the second must produce a different list.
        // A duplicate entry would give two callers the same list.
        Assert.Same(list, ListPool.Get<int>());
        Assert.NotSame(list, ListPool.Get<int>());
    }

    [Fact]
    public void ThePrimitiveKeepsAtMostTheMaximumIdleAndReservesWithoutCreating()
    {
        int created = 0, destroyed = 0;
        // A capacity of 20 only reserves room, so created is still 0 afterwards. Three items are
        // taken and returned against a maximum of 2: two stay idle and the third is destroyed,
        // giving 3 created, 1 destroyed, 2 inactive and 3 - 1 = 2 in all.
        var pool = new ObjectPool<object>(() => { created++; return new object(); }, actionOnDestroy: _ => destroyed++, defaultCapacity: 20, maxSize: 2);
        Assert.Equal(0, created);
        var items = new[] { pool.Get(), pool.Get(), pool.Get() };
        foreach (var item in items) pool.Release(item);
        Assert.Equal((3, 1, 2, 2), (created, destroyed, pool.CountInactive, pool.CountAll));
    }

    [Fact]
    public void TakingAndReleasingFromAWarmPoolAllocatesNothingBeyondTheActivation()
    {
        var holder = new SceneObject("Plain pools");
        holder.SetActive(false);
        holder.AddComponent<LoosePiecePool>()._pooledObject = SceneObject.CreateTemplate("Loose").AddComponent<LoosePiece>();
        holder.SetActive(true);
        // Takes both pieces before returning either, so two separate copies exist. The list pool
        // gets one idle list in the same way, and the measured loop then needs no new objects.
        var warm = new[] { LoosePiecePool.Get(), LoosePiecePool.Get() };
        foreach (var piece in warm) piece.ReturnToPool();
        ListPool.Release(ListPool.Get<int>());

        // What switching such an object off and on costs the engine by itself, the baseline.
        var twin = _world.Create<LoosePiece>("twin").SceneObject;
        // One unmeasured round, so that first-time costs of switching don't count towards the
        // baseline.
        twin.SetActive(false);
        twin.SetActive(true);
        // The counter covers the current thread alone, so work on other threads can't disturb the
        // comparison.
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            twin.SetActive(false);
            twin.SetActive(true);
        }
        long activation = GC.GetAllocatedBytesForCurrentThread() - start;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            LoosePiecePool.Get().ReturnToPool();
            var temp = ListPool.Get<int>();
            // One item fits the reused list's capacity. If released lists kept their items, a
            // thousand additions could force it to grow and allocate.
            temp.Add(i);
            ListPool.Release(temp);
        }
        // Exact equality: the pools' own share must be zero bytes, since the baseline already
        // accounts for switching the object off and on 1000 times.
        Assert.Equal(activation, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ----- the animation handler -----

    private Piece AnimatedPiece()
    {
        MakePool();
        return Take();
    }

    [Fact]
    public void AnEarlierTweenNeitherCompletesNorEndsTheAnimationThatReplacedIt()
    {
        var piece = AnimatedPiece();
        var handler = piece.AnimationHandler;
        var log = new List<string>();
        handler.OnAnimationBegin += () => log.Add("begin");
        handler.OnAnimationKill += () => log.Add("kill");

        var early = piece.Transform.TweenMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear);
        handler.BeginAnimation(early, () => log.Add("early done"));
        var late = piece.Transform.TweenScale(2f, 1f).SetEase(Ease.Linear);
        handler.BeginAnimation(late, () => log.Add("late done"));

        // At 0.75 s the early tween's 0.5 s would be over while the late one still has 0.25 s to
        // run. Replacing an animation logs a second "begin" but neither "early done" nor a "kill".
        _world.StepSeconds(0.75);
        Assert.False(early.IsActive());
        Assert.True(handler.IsAnimating()); // the earlier tween's kill left the current one alone
        Assert.Equal(new[] { "begin", "begin" }, log);

        // Reaches 1.25 s, past the late tween's 1 s. Its completion action runs before the kill
        // event.
        _world.StepSeconds(0.5);
        Assert.False(handler.IsAnimating());
        Assert.Equal(new[] { "begin", "begin", "late done", "kill" }, log);
    }

    [Fact]
    public void ACompletionActionThatBeginsTheNextAnimationKeepsIt()
    {
        var piece = AnimatedPiece();
        var handler = piece.AnimationHandler;
        // Declared outside the action so the test can inspect the tween that the action starts.
        var next = default(Tween);
        handler.BeginAnimation(piece.Transform.TweenMove(Vector3.One, 0.1f), () =>
        {
            next = piece.Transform.TweenMove(Vector3.Zero, 1f);
            handler.BeginAnimation(next, null);
        });

        // Passes the first tween's 0.1 s but not the 1 s of the next. The action starts the next
        // tween while the first is still finishing, so the first one's clean-up must not clear its
        // successor.
        _world.StepSeconds(0.2);
        Assert.True(next.IsActive());
        Assert.True(handler.IsAnimating());
    }

    [Theory]
    [InlineData(true, new[] { "done", "kill" })]
    [InlineData(false, new[] { "kill" })]
    public void CancelEndsTheTweenCompletingItOnlyWhenAskedAndResetsTheScale(bool complete, string[] expected)
    {
        var piece = AnimatedPiece();
        var handler = piece.AnimationHandler;
        var log = new List<string>();
        handler.OnAnimationKill += () => log.Add("kill");
        var tween = piece.Transform.TweenMove(new Vector3(3, 0, 0), 1f);
        handler.BeginAnimation(tween, () => log.Add("done"));
        // Not part of the tween, which only moves the piece. It gives the cancel a scale to put
        // back to one.
        piece.Transform.LocalScale = new Vector3(2, 2, 2);
        _world.Step(3);

        handler.CancelAnimation(complete);
        Assert.Equal(expected, log);
        Assert.False(tween.IsActive());
        Assert.False(handler.IsAnimating());
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        // Completing jumps to the target X of 3, while a plain cancel leaves the piece where three
        // steps took it, which is less than 0.5 from the start.
        Assert.Equal(complete ? 3f : 0f, piece.Transform.Position.X, 0.5f);

        piece.Transform.LocalScale = new Vector3(4, 4, 4);
        handler.CancelAnimation(complete); // nothing running: only the scale
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void ReparentKeepsTheWorldPoseAndEndsTheRunningAnimation()
    {
        var piece = AnimatedPiece();
        piece.Transform.Position = new Vector3(1, 2, 3);
        var stack = _world.Create("stack");
        // The new parent is both shifted and turned, so keeping the local values instead of the
        // world pose would put the piece somewhere else and fail the distance check. The small
        // tolerance allows for float rounding.
        stack.Transform.Position = new Vector3(10, 0, 0);
        stack.Transform.LocalRotation = Rot.Euler(0, 90, 0);
        bool done = false;
        var tween = piece.Transform.TweenMove(new Vector3(5, 5, 5), 1f);
        piece.AnimationHandler.BeginAnimation(tween, () => done = true);
        piece.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        piece.AnimationHandler.Reparent(stack.Transform);
        Assert.Same(stack.Transform, piece.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), piece.Transform.Position) < 1e-4f);
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        Assert.False(tween.IsActive());
        // The tween ended without its completion action, so reparenting acts as a cancel that
        // doesn't complete.
        Assert.False(done);
    }
}
