using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>Positions with ages, oldest first; the newest point follows the emitter between drops.</summary>
internal sealed class TrailHistory
{
    // Sized for a trail of a few tenths of a second at 60 frames a second, so a trail that starts in
    // play (a person a gate has just made) grows no lists.
    private const int StartCapacity = 32;
    private readonly List<Vector3> _points = new(StartCapacity);
    private readonly List<float> _ages = new(StartCapacity);

    public List<Vector3> Points => _points;
    public List<float> Ages => _ages;

    public void Clear()
    {
        _points.Clear();
        _ages.Clear();
    }

    public void Advance(float dt, float lifetime, bool emitting, Vector3 position, float minDistance)
    {
        for (int i = 0; i < _ages.Count; i++) _ages[i] += dt;
        int expired = 0;
        while (expired < _ages.Count && _ages[expired] > lifetime) expired++;
        if (expired > 0)
        {
            _points.RemoveRange(0, expired);
            _ages.RemoveRange(0, expired);
        }
        if (!emitting) return;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1], position) > minDistance * minDistance)
        {
            _points.Add(position);
            _ages.Add(0f);
        }
    }
}
