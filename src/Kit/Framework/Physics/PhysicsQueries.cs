/*
 * Turns a sphere or cone overlap into a sequence of components that foreach can walk. A query only
 * stores its parameters; the first MoveNext rents a buffer from TaviPhysicsUtility, runs the
 * overlap into it, and later steps filter those colliders one at a time. The buffer goes back when
 * the hits run out or the enumerator is disposed or reset, so code that steps an enumerator by
 * hand must dispose it if it stops early. ComponentQuery wraps the same enumerator and drops the
 * positions.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// A lazy sphere or cone query. A struct with a struct enumerator, so <c>foreach</c> over it
/// allocates nothing; used through <see cref="IEnumerable{T}"/> (LINQ) it is boxed like any struct.
/// </summary>
public readonly struct PositionedQuery<T> : IEnumerable<Positioned<T>> where T : class
{
    private readonly Vector3 _center;
    private readonly Vector3 _forward;
    private readonly float _radius;
    /// <summary>
    /// Degrees to either side of _forward, already halved by the caller: a cone angle of 90 arrives
    /// here as 45. Read only when _cone is true.
    /// </summary>
    private readonly float _halfAngle;
    private readonly LayerMask _layerMask;
    private readonly Func<T, bool>? _selector;
    private readonly bool _cone;

    internal PositionedQuery(Vector3 center, float radius, LayerMask layerMask, Func<T, bool>? selector)
    {
        _center = center;
        _forward = default;
        _radius = radius;
        _halfAngle = 0f;
        _layerMask = layerMask;
        _selector = selector;
        _cone = false;
    }

    internal PositionedQuery(Vector3 center, Vector3 forward, float radius, float halfAngle, LayerMask layerMask, Func<T, bool>? selector)
    {
        _center = center;
        _forward = forward;
        _radius = radius;
        _halfAngle = halfAngle;
        _layerMask = layerMask;
        _selector = selector;
        _cone = true;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Positioned<T>> IEnumerable<Positioned<T>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Positioned<T>>
    {
        private readonly PositionedQuery<T> _query;
        private Collider?[]? _buffer;
        /// <summary>
        /// Identifies this rental, so that a copy of the enumerator returning the same buffer later
        /// is ignored.
        /// </summary>
        private int _lease;
        private int _count;
        private int _index;
        private bool _started;
        private Positioned<T> _current;

        internal Enumerator(PositionedQuery<T> query)
        {
            _query = query;
            _buffer = null;
            _lease = 0;
            _count = 0;
            _index = 0;
            _started = false;
            _current = default;
        }

        public readonly Positioned<T> Current => _current;

        readonly object IEnumerator.Current => _current;

        public bool MoveNext()
        {
            // _started stays true after the hits run out, so a further MoveNext finds no buffer
            // and returns false instead of querying again; only Reset clears it.
            if (!_started)
            {
                _started = true;
                _buffer = TaviPhysicsUtility.RentBuffer(out _lease);
                // Overlap caps the count at the buffer's length, so at most 1024 colliders are
                // considered and the index below stays in range.
                _count = TaviPhysicsUtility.Overlap(_query._center, _query._radius, _query._layerMask, _buffer);
                _index = 0;
            }
            var buffer = _buffer;
            if (buffer is null) return false;
            while (_index < _count)
            {
                // The index moves on before any test, so each continue below goes to the next
                // collider.
                var collider = buffer[_index++];
                // A collider destroyed by the caller's own loop (DestroyImmediate) is gone, not a hit.
                if (!collider.IsAlive()) continue;
                var obj = collider.SceneObject;
                // The lookup is per collider: an object with two colliders in the sphere can yield
                // its component twice.
                var component = obj.GetComponent<T>();
                if (component is null) continue;
                // Runs before the cone test, so in a cone query the selector also sees components
                // outside the cone.
                if (_query._selector is not null && !_query._selector(component)) continue;
                var position = obj.Transform.Position;
                // Tests the object's position, not the collider's surface: a wide collider
                // reaching into the cone is dropped when its object's position lies outside the
                // angle.
                if (_query._cone && !TaviPhysicsUtility.TestHalfAngle(_query._forward, position - _query._center, _query._halfAngle)) continue;
                _current = new Positioned<T>(position, component);
                return true;
            }
            Release();
            _current = default;
            return false;
        }

        public void Reset()
        {
            Release();
            _started = false;
            _current = default;
        }

        public void Dispose() => Release();

        private void Release()
        {
            // Makes a second release harmless, as when foreach disposes an enumerator that already
            // ran to its end.
            if (_buffer is null) return;
            // _count tells the pool how many slots to clear, so it must be zeroed only after this
            // call.
            TaviPhysicsUtility.ReturnBuffer(_buffer, _lease, _count);
            _buffer = null;
            _count = 0;
        }
    }
}

/// <summary>A lazy query reduced to its components; as allocation-free as the query it wraps.</summary>
public readonly struct ComponentQuery<T> : IEnumerable<T> where T : class
{
    private readonly PositionedQuery<T> _positioned;

    internal ComponentQuery(PositionedQuery<T> positioned) => _positioned = positioned;

    public Enumerator GetEnumerator() => new(_positioned.GetEnumerator());

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        /// <summary>
        /// Must not be readonly: MoveNext would then advance a temporary copy and the loop would
        /// never progress.
        /// </summary>
        private PositionedQuery<T>.Enumerator _inner;

        internal Enumerator(PositionedQuery<T>.Enumerator inner) => _inner = inner;

        public readonly T Current => _inner.Current.Value;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => _inner.MoveNext();

        public void Reset() => _inner.Reset();

        public void Dispose() => _inner.Dispose();
    }
}
