using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;

namespace Fellwright.Model;

public struct Vector3Bool
{
    public bool x;
    public bool y;
    public bool z;

    public Vector3Bool(bool x, bool y, bool z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public readonly bool Any() => x || y || z;
}

/// <summary>A random offset per axis; slots that share the <c>repeat</c> coordinates share their offset.</summary>
public struct RandomVectorOptions
{
    public Vector3 min;
    public Vector3 max;
    public Vector3Bool randomize;
    public Vector3Bool repeat;
    public int seedOffset;
}

/// <summary>
/// A grid whose slots get a seeded random offset of position and rotation, so piles look less
/// regular. The same seed always draws the same vector (a small generator of our own, no allocation).
/// </summary>
public abstract class RandomizedObjectStack<TObject> : MultiColumnStack<TObject>
    where TObject : class, IAnimatedObject
{
    internal RandomVectorOptions _positionOptions;
    internal RandomVectorOptions _rotationOptions;

    public override Vector3 GetObjectPosition(int index) => Randomize(index, _positionOptions, base.GetObjectPosition(index));

    public override Vector3 GetObjectRotation(int index) => Randomize(index, _rotationOptions, base.GetObjectRotation(index));

    private Vector3 Randomize(int index, in RandomVectorOptions options, Vector3 gridValue)
    {
        if (!options.randomize.Any()) return gridValue;
        int seed = options.repeat.Any() ? GetSeed(index, options.repeat, options.seedOffset) : Environment.TickCount;
        var random = new SeededRandom(seed);
        var offset = Vector3.Zero;
        if (options.randomize.x) offset.X = random.Range(options.min.X, options.max.X);
        if (options.randomize.y) offset.Y = random.Range(options.min.Y, options.max.Y);
        if (options.randomize.z) offset.Z = random.Range(options.min.Z, options.max.Z);
        return offset + gridValue;
    }

    public int GetSeed(int index, Vector3Bool repeat, int offset) =>
        offset
        + (repeat.x ? _xRows * (GetObjectX(index) + 1) : 0)
        + (repeat.y ? _xRows * (GetObjectY(index) + 1) * _zRows : 0)
        + (repeat.z ? GetObjectZ(index) + 1 : 0);

    /// <summary>SplitMix32: a stable sequence per seed, whatever the runtime's own generator does.</summary>
    private struct SeededRandom
    {
        private uint _state;

        public SeededRandom(int seed) => _state = unchecked((uint)seed);

        private uint Next()
        {
            uint z = _state += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }

        /// <summary>Uniform in [min, max], both ends included.</summary>
        public float Range(float min, float max) => min + (max - min) * (Next() / (float)uint.MaxValue);
    }
}

public interface IObjectStackShiftSource
{
    float GetShiftAmount(float height);
}

/// <summary>A column that leans back by its sway: each object by the amount for its index.</summary>
public abstract class ShiftedSingleColumnStack<TObject> : SingleColumnStack<TObject>
    where TObject : class, IAnimatedObject
{
    [RuntimeOnly] protected IObjectStackShiftSource? _shifter;

    protected override void Awake()
    {
        _shifter = GetComponent<IObjectStackShiftSource>();
        if (_shifter is null) TaviLogger.LogError(GetType().Name + " on " + Name + " has no shift source beside it; it does not sway", this);
        base.Awake();
    }

    public virtual Vector3 GetShiftDelta(int index) => _shifter is null ? Vector3.Zero : new Vector3(0f, 0f, -_shifter.GetShiftAmount(index));

    public override Vector3 GetObjectPosition(int index) => base.GetObjectPosition(index) + GetShiftDelta(index);

    /// <summary>Re-places every object at rest with the current sway; flying ones keep their flight.</summary>
    public virtual void ShiftObjects()
    {
        for (int i = 0; i < _objectList.Count; i++)
        {
            var obj = _objectList[i];
            if (!obj.AnimationHandler.IsAnimating()) obj.Transform.LocalPosition = GetObjectPosition(i);
        }
    }

    protected override void Update() => ShiftObjects();
}

/// <summary>A grid that leans back by its sway: each layer by the amount for its height.</summary>
public abstract class ShiftedMultiColumnStack<TObject> : MultiColumnStack<TObject>
    where TObject : class, IAnimatedObject
{
    [RuntimeOnly] protected IObjectStackShiftSource? _shifter;

    protected override void Awake()
    {
        _shifter = GetComponent<IObjectStackShiftSource>();
        if (_shifter is null) TaviLogger.LogError(GetType().Name + " on " + Name + " has no shift source beside it; it does not sway", this);
        base.Awake();
    }

    public virtual Vector3 GetShiftDelta(int index) => _shifter is null ? Vector3.Zero : new Vector3(0f, 0f, -_shifter.GetShiftAmount(GetObjectY(index)));

    public override Vector3 GetObjectPosition(int index) => base.GetObjectPosition(index) + GetShiftDelta(index);

    public virtual void ShiftObjects()
    {
        for (int i = 0; i < _objectList.Count; i++)
        {
            var obj = _objectList[i];
            if (!obj.AnimationHandler.IsAnimating()) obj.Transform.LocalPosition = GetObjectPosition(i);
        }
    }

    protected override void Update() => ShiftObjects();
}

/// <summary>
/// The sway of a carried pile: it builds up while the carrier moves faster than half its base
/// speed and decays when slower; when the carrier stops, the built-up force is handed to a joint
/// whose motion (set up in the scene) brings the pile back.
/// </summary>
public class ObjectStackShiftSource : Component, IObjectStackShiftSource
{
    internal MoveIntensitySource? _shiftIntensitySource;
    internal Transform? _shiftJoint;
    internal float _maxHeight = 40f;
    internal float _multiplier = 3f;
    internal float _shiftSpeed = 1f;
    internal float _shiftPositionCorrection = 0.1f;
    internal AnimationCurve _heightCurve = AnimationCurve.Constant(0f, 1f, 1f);
    [RuntimeOnly] internal float _collectedForce;
    [RuntimeOnly] internal float _shiftMultiplier;

    public float MoveIntensity => _shiftIntensitySource is null ? 0f : _shiftIntensitySource.MoveIntensity;

    public bool IsMoving => MoveIntensity > 0f;

    public float ShiftMultiplier => _shiftMultiplier;

    public float CollectedForce => _collectedForce;

    protected override void Start()
    {
        if (_shiftJoint is not null) _shiftJoint.LocalPosition = Vector3.Zero;
    }

    protected override void Update()
    {
        if (_shiftIntensitySource is null) return;
        float a = _shiftIntensitySource.MoveIntensity;
        float dt = Time.DeltaTime;
        if (a > 0f)
        {
            _collectedForce = Math.Clamp(_collectedForce + (a - 0.5f) * 2f * (dt * _shiftSpeed), 0f, 1f);
        }
        else if (_collectedForce > 0f)
        {
            if (_shiftJoint is not null) _shiftJoint.LocalPosition = _shiftJoint.LocalPosition with { Y = _collectedForce };
            _collectedForce = 0f;
        }
        float jointHeight = _shiftJoint is null ? 0f : _shiftJoint.LocalPosition.Y;
        _shiftMultiplier = a > 0f ? _collectedForce : jointHeight + _shiftPositionCorrection;
    }

    public float GetShiftAmount(float height) =>
        _heightCurve.Evaluate(_maxHeight != 0f ? height / _maxHeight : 0f) * _multiplier * _shiftMultiplier;
}
