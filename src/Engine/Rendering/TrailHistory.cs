using System.Collections;
using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>
/// Positions with ages, oldest first; the newest point follows the emitter between drops.
/// </summary>
/// <remarks>
/// Every person in a crowd keeps one, so a frame's advance must not walk the points: they sit in a
/// ring with the time each was dropped, an age is the history's clock less that time, and expired
/// points leave from the old end without anything being moved.
/// </remarks>
internal sealed class TrailHistory
{
    // Sized for a trail of a few tenths of a second at 60 frames a second, so a trail that starts in
    // play (a person a gate has just made) grows nothing. A power of two, as every size after it.
    private const int StartCapacity = 32;
    private Vector3[] _points = new Vector3[StartCapacity];
    private double[] _dropped = new double[StartCapacity];
    private int _first, _count;
    // Seconds this history has advanced; in double so ages stay exact over a long session.
    private double _clock;

    public TrailHistory()
    {
        Points = new View<Vector3>(this, static (h, i) => h.PointAt(i));
        Ages = new View<float>(this, static (h, i) => h.AgeAt(i));
    }

    public IReadOnlyList<Vector3> Points { get; }
    public IReadOnlyList<float> Ages { get; }

    public int Count => _count;

    public void Clear() => _count = 0;

    public void Advance(float dt, float lifetime, bool emitting, Vector3 position, float minDistance)
    {
        _clock += dt;
        int mask = _points.Length - 1;
        while (_count > 0 && (float)(_clock - _dropped[_first]) > lifetime)
        {
            _first = (_first + 1) & mask;
            _count--;
        }
        if (!emitting) return;
        if (_count == 0 || Vector3.DistanceSquared(PointAt(_count - 1), position) > minDistance * minDistance)
        {
            if (_count == _points.Length) Grow();
            int at = (_first + _count) & (_points.Length - 1);
            _points[at] = position;
            _dropped[at] = _clock;
            _count++;
        }
    }

    private Vector3 PointAt(int index) => _points[(_first + index) & (_points.Length - 1)];

    private float AgeAt(int index) => (float)(_clock - _dropped[(_first + index) & (_points.Length - 1)]);

    private void Grow()
    {
        var points = new Vector3[_points.Length * 2];
        var dropped = new double[points.Length];
        for (int i = 0; i < _count; i++)
        {
            int from = (_first + i) & (_points.Length - 1);
            points[i] = _points[from];
            dropped[i] = _dropped[from];
        }
        _points = points;
        _dropped = dropped;
        _first = 0;
    }

    /// <summary>The points or their ages as a list, oldest first, read through the ring.</summary>
    private sealed class View<T>(TrailHistory history, Func<TrailHistory, int, T> at) : IReadOnlyList<T>
    {
        public T this[int index]
        {
            get
            {
                if ((uint)index >= (uint)history._count) throw new ArgumentOutOfRangeException(nameof(index));
                return at(history, index);
            }
        }

        public int Count => history._count;

        public IEnumerator<T> GetEnumerator()
        {
            for (int i = 0; i < history._count; i++) yield return at(history, i);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
