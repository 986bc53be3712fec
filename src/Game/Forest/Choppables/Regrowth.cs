/*
 * Keeps the rectangle between two points stocked with trees up to a fixed count. While active and
 * short of trees, Update runs a timer, and SpawnChoppable then fills the whole gap at once. Each
 * new tree rises through AnimateTreeRegrowth and then sways. Its Chopped event calls FilterList,
 * which drops felled trees from the shared list, and the shorter list is what lets Update count
 * again.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace Fellwright.Forest;

/// <summary>Replants a group of trees in a rectangle: while active, a felled member grows back after an interval, rising out of the ground.</summary>
public class AdditionalChoppableSpawner : Component
{
    internal ChoppableBase? _choppableTemplate;
    internal Transform? _pointA;
    internal Transform? _pointB;
    internal int _amountToSpawn = 3;
    internal float _spawnInterval = 10f;
    internal float _growthDuration = 2f;
    internal Ease _swayEase = Ease.InOutSine;
    internal float _swayAngle = 10f;
    internal float _swayDuration = 0.8f;
    internal bool _isActive;
    [RuntimeOnly] private readonly List<ChoppableBase> _spawnedChoppables = new();
    [RuntimeOnly] private float _spawnTimer;
    [RuntimeOnly] private Tween _swayTween;
    [RuntimeOnly] private Action? _filterList;

    public bool IsActive
    {
        get => _isActive;
        set => _isActive = value;
    }

    public IReadOnlyList<ChoppableBase> SpawnedChoppables => _spawnedChoppables;

    protected override void Update()
    {
        // A full group returns before the timer moves, so with the defaults the first felled tree
        // starts a 10 second wait, and others felled during it come back with it.
        if (!_isActive || _spawnedChoppables.Count >= _amountToSpawn) return;
        _spawnTimer += Time.DeltaTime;
        if (_spawnTimer < _spawnInterval) return;
        SpawnChoppable();
        _spawnTimer = 0f;
    }

    public void SpawnChoppable()
    {
        if (_amountToSpawn <= 0 || _choppableTemplate is null || _pointA is null || _pointB is null) return;
        // The check on the list size makes this fill only the gap: with 3 wanted and 1 standing it
        // adds 2.
        for (int i = 0; i < _amountToSpawn && _spawnedChoppables.Count < _amountToSpawn; i++)
        {
            float x = Rng.Range(MathF.Min(_pointA.Position.X, _pointB.Position.X), MathF.Max(_pointA.Position.X, _pointB.Position.X));
            float z = Rng.Range(MathF.Min(_pointA.Position.Z, _pointB.Position.Z), MathF.Max(_pointA.Position.Z, _pointB.Position.Z));
            var tree = Instantiate(_choppableTemplate, new Vector3(x, -6f, z), Quaternion.Identity);
            tree.Transform.LocalScale = Vector3.Zero;
            AnimateTreeRegrowth(tree);
            if (tree.GetComponent<ChoppableChopSaver>() is { } saver) saver.IgnoreSave = true;
            tree.Chopped += _filterList ??= FilterList;
            _spawnedChoppables.Add(tree);
        }
    }

    /// <summary>
    /// With a growth of 2 seconds the rise takes 2, the joined scaling to 1.1 takes 1 to 2 beside
    /// it, and settling to 0.9 and then 1 adds 0.5 each, 3 in total.
    /// </summary>
    public void AnimateTreeRegrowth(ChoppableBase tree)
    {
        var t = tree.Transform;
        var at = t.Position;
        float grow = _growthDuration;
        var sequence = Tweens.Sequence();
        sequence.Append(t.TweenMove(new Vector3(at.X, 0f, at.Z), grow));
        sequence.Join(t.TweenScale(1.1f, Rng.Range(0.5f * grow, grow)));
        sequence.Append(t.TweenScale(0.9f, 0.25f * grow));
        sequence.Append(t.TweenScale(1f, 0.25f * grow));
        sequence.OnComplete(() => StartSwaying(tree));
    }

    public void StartSwaying(ChoppableBase tree)
    {
        // This runs when the growth sequence completes, and the tree can be gone by then.
        if (!tree.IsAlive()) return;
        float angle = Rng.Range(-_swayAngle, _swayAngle);
        _swayTween = tree.Transform.TweenLocalRotate(new Vector3(0f, 0f, angle), _swayDuration).SetEase(_swayEase).SetLoops(4, LoopType.Yoyo).SetAutoKill(false);
        _swayTween.Restart();
    }

    public void FilterList() => _spawnedChoppables.RemoveAll(c => !c.IsAlive() || c.Health is null || c.Health.CurrentHealth <= 0);

    protected override void OnDestroy() => _swayTween.Kill();
}
