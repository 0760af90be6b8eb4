using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Works trails and lines out into strips for <see cref="RibbonBatch"/>: gathers a trail's points
/// (thinned to a few pixels apart on screen), leaves out a strip that is out of the picture,
/// straightens its runs and turns each point's two edge vertices to face the eye. It touches no GL,
/// so a crowd's trails can be worked out on a worker while the figures are drawn. One builder a
/// thread; <see cref="SetView"/> comes first every frame.
/// </summary>
internal sealed class RibbonBuilder
{
    /// <summary>A strip's point as its two edge vertices (raylib space); <see cref="Fade"/> is for soft strips.</summary>
    public struct StripPoint
    {
        public Vector3 Left, Right;
        public RlColor Color;
        public float Fade;
    }

    /// <summary>A built strip: where its points are in <see cref="Points"/>, and whether it is soft.</summary>
    public readonly record struct Strip(int First, int Count, bool Soft);

    /// <summary>
    /// Trail points closer together than this on screen are thinned out before the strip is built:
    /// a trail records a point every few centimetres, which for a crowd falling through the picture is
    /// a point every pixel or two, far more than its soft, straight-ish strip shows.
    /// </summary>
    internal const float TrailStepPixels = 6f;

    /// <summary>Off only to measure what leaving out the points of straight runs saves.</summary>
    internal static bool StraightenTrails = true;

    /// <summary>How far off a straight run (pixels across, and of the strip's own alpha) a soft strip's inner point may be and still be left out.</summary>
    internal const float StraightPixels = 0.75f, StraightAlpha = 0.04f;

    private readonly Plane[] _planes = new Plane[6];
    private Matrix4x4 _view;
    private float _pixelsPerUnit;
    private bool _orthographic;
    private Vector3 _eye;

    private readonly List<Vector3> _ribbon = [];
    private readonly List<float> _ribbonWidth = [];
    private readonly List<float> _ribbonAlpha = [];
    private float _trailStepSq;

    private StripPoint[] _points = new StripPoint[256];
    private int _pointCount;
    private Strip[] _strips = new Strip[16];

    /// <summary>The strips built since <see cref="SetView"/>, in the order they were ended.</summary>
    public int StripCount { get; private set; }

    /// <summary>Takes the frame's view (the camera's planes and matrix, pixels per unit at depth 1, the eye in raylib space) and forgets the last frame's strips.</summary>
    public void SetView(ReadOnlySpan<Plane> planes, in Matrix4x4 view, float pixelsPerUnit, bool orthographic, Vector3 eye)
    {
        planes.CopyTo(_planes);
        _view = view;
        _pixelsPerUnit = pixelsPerUnit;
        _orthographic = orthographic;
        _eye = eye;
        _pointCount = 0;
        StripCount = 0;
    }

    public Strip StripAt(int index) => _strips[index];

    public ReadOnlySpan<StripPoint> Points(Strip strip) => _points.AsSpan(strip.First, strip.Count);

    /// <summary>
    /// Starts a strip with a trail's points, oldest first: each as wide as <paramref name="width"/> at
    /// its age over <paramref name="lifetime"/> (0 new, 1 expiring) times <paramref name="widthScale"/>,
    /// and fading as it ages. A point too close on screen to the last one gathered is passed over
    /// before its width is worked out; the newest is always kept.
    /// </summary>
    public void GatherTrail(IReadOnlyList<Vector3> points, IReadOnlyList<float> ages, float lifetime, AnimationCurve width, float widthScale)
    {
        Begin();
        _trailStepSq = StepSquaredAt(points[^1]);
        float life = MathF.Max(lifetime, 1e-3f);
        for (int k = 0; k < points.Count; k++)
        {
            if (k < points.Count - 1 && TooClose(points[k])) continue;
            float u = MathUtil.Clamp01(ages[k] / life);
            Add(points[k], width.Evaluate(u) * widthScale, 1f - u);
        }
    }

    /// <summary>Starts gathering a line: every point is kept.</summary>
    public void Begin()
    {
        _ribbon.Clear();
        _ribbonWidth.Clear();
        _ribbonAlpha.Clear();
        _trailStepSq = 0f;
    }

    /// <summary>
    /// Whether a trail point is too close to the last one gathered to be worth working out (its
    /// width and alpha); <see cref="ThinRibbon"/> settles the end by the emitter.
    /// </summary>
    private bool TooClose(Vector3 p) => _ribbon.Count > 0 && Vector3.DistanceSquared(p, _ribbon[^1]) < _trailStepSq;

    public void Add(Vector3 p, float width, float alpha)
    {
        _ribbon.Add(p);
        _ribbonWidth.Add(width);
        _ribbonAlpha.Add(alpha);
    }

    /// <summary>The emitter itself, where it still emits: the strip reaches the person, not only its last point.</summary>
    public void AddHead(Vector3 position, float width)
    {
        if (_ribbon.Count > 0 && Vector3.DistanceSquared(_ribbon[^1], position) < 1e-6f) return;
        Add(position, width, 1f);
    }

    /// <summary>The width of the newest point gathered, or <paramref name="otherwise"/> when none is.</summary>
    public float LastWidth(float otherwise) => _ribbonWidth.Count > 0 ? _ribbonWidth[^1] : otherwise;

    /// <summary>
    /// Builds the gathered points into a strip turned to face the eye at every point; returns its
    /// index, or -1 when there is nothing of it to draw. A soft one is opaque along its middle and
    /// clear at both edges, and its alpha eases out towards the tail, so a trail thins away instead
    /// of ending as a flat slab; lines keep hard edges.
    /// </summary>
    public int End(Color color, bool soft = true)
    {
        // Out of the picture goes before thinning: a strip not drawn needs no points left out. Both
        // thinnings keep a strip's ends, so a strip of two points stays one.
        if (_ribbon.Count < 2 || !RibbonInView()) return -1;
        if (soft)
        {
            ThinRibbon();
            if (StraightenTrails) StraightenRibbon();
        }
        int n = _ribbon.Count;
        if (_pointCount + n > _points.Length) Array.Resize(ref _points, Math.Max(_pointCount + n, _points.Length * 2));
        if (StripCount == _strips.Length) Array.Resize(ref _strips, _strips.Length * 2);
        int first = _pointCount;
        var eye = _eye;
        var solid = Space.ToRaylib(color, 1f);
        for (int k = 0; k < n; k++)
        {
            var p = Space.ToRaylib(_ribbon[k]);
            var ahead = Space.ToRaylib(_ribbon[Math.Min(k + 1, n - 1)]);
            var behind = Space.ToRaylib(_ribbon[Math.Max(k - 1, 0)]);
            var tangent = ahead - behind;
            var side = Vector3.Cross(tangent, eye - p);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side) * (_ribbonWidth[k] * 0.5f);
            float fade = _ribbonAlpha[k];
            ref var point = ref _points[_pointCount++];
            point.Left = p - side;
            point.Right = p + side;
            // The fade of a soft strip is eased in its shader, between the points as well.
            point.Color = soft ? solid : Space.ToRaylib(color, fade);
            point.Fade = fade;
        }
        _strips[StripCount] = new Strip(first, n, soft);
        return StripCount++;
    }

    /// <summary>
    /// Whether any of the gathered strip can be in the picture: the sphere round its points' box,
    /// widened by its widest point, against the camera's planes. A crowd spread down a tall level has
    /// many trails out of the picture, and the rasteriser would set each of their triangles up only
    /// to clip it away.
    /// </summary>
    private bool RibbonInView()
    {
        Vector3 min = _ribbon[0], max = min;
        float width = 0f;
        for (int k = 0; k < _ribbon.Count; k++)
        {
            min = Vector3.Min(min, _ribbon[k]);
            max = Vector3.Max(max, _ribbon[k]);
            width = MathF.Max(width, _ribbonWidth[k]);
        }
        return Camera.SphereInside(_planes, (min + max) * 0.5f, (max - min).Length() * 0.5f + width * 0.5f);
    }

    /// <summary>
    /// Drops the points of <see cref="_ribbon"/> that lie within <see cref="TrailStepPixels"/> on
    /// screen of the last one kept; both ends stay, so the strip still starts at its tail and reaches
    /// the emitter.
    /// </summary>
    private void ThinRibbon()
    {
        int n = _ribbon.Count;
        if (n < 3) return;
        float stepSq = StepSquaredAt(_ribbon[^1]);
        int kept = 1;
        var at = _ribbon[0];
        for (int k = 1; k < n; k++)
        {
            var p = _ribbon[k];
            if (k < n - 1 && Vector3.DistanceSquared(p, at) < stepSq) continue;
            // The point before the emitter goes too when it sits right against it.
            if (k == n - 1 && kept > 1 && Vector3.DistanceSquared(p, at) < stepSq * 0.25f) kept--;
            _ribbon[kept] = p;
            _ribbonWidth[kept] = _ribbonWidth[k];
            _ribbonAlpha[kept] = _ribbonAlpha[k];
            at = p;
            kept++;
        }
        int drop = n - kept;
        if (drop == 0) return;
        _ribbon.RemoveRange(kept, drop);
        _ribbonWidth.RemoveRange(kept, drop);
        _ribbonAlpha.RemoveRange(kept, drop);
    }

    /// <summary>Squared world length of <see cref="TrailStepPixels"/> on screen at <paramref name="at"/>.</summary>
    private float StepSquaredAt(Vector3 at)
    {
        float step = WorldLengthAt(at, TrailStepPixels);
        return step * step;
    }

    /// <summary>World length of <paramref name="pixels"/> on screen at the depth of <paramref name="at"/>.</summary>
    private float WorldLengthAt(Vector3 at, float pixels)
    {
        float depth = _orthographic ? 1f : MathF.Max(Vector3.Transform(at, _view).Z, 1e-3f);
        return pixels * depth / _pixelsPerUnit;
    }

    /// <summary>
    /// Drops the inner points of a soft strip that it looks the same without: a point whose place
    /// and width are within <see cref="StraightPixels"/> of the straight run between the points
    /// kept either side of it, and its alpha as drawn within <see cref="StraightAlpha"/>. A falling
    /// person's trail is nearly straight, and every point left out is two triangles fewer: at a
    /// thousand people the trails' points were most of what the strips cost.
    /// </summary>
    private void StraightenRibbon()
    {
        int n = _ribbon.Count;
        if (n < 3) return;
        float tolerance = WorldLengthAt(_ribbon[^1], StraightPixels);
        float toleranceSq = tolerance * tolerance;
        int kept = 1, lastKept = 0, from = 0;
        for (int end = 2; end < n; end++)
        {
            if (RunIsStraight(from, end, toleranceSq, tolerance)) continue;
            // The run is straight up to end - 1 and turns there: the corner is kept with a point
            // either side of it, so the strip turns across one short segment as it does through
            // every point, not across the whole of the runs that meet there.
            for (int k = Math.Max(end - 2, lastKept + 1); k <= end; k++) Keep(ref kept, k);
            lastKept = end;
            from = end;
            end++;
        }
        if (lastKept != n - 1) Keep(ref kept, n - 1);
        int drop = n - kept;
        if (drop == 0) return;
        _ribbon.RemoveRange(kept, drop);
        _ribbonWidth.RemoveRange(kept, drop);
        _ribbonAlpha.RemoveRange(kept, drop);
    }

    private void Keep(ref int kept, int index)
    {
        _ribbon[kept] = _ribbon[index];
        _ribbonWidth[kept] = _ribbonWidth[index];
        _ribbonAlpha[kept] = _ribbonAlpha[index];
        kept++;
    }

    /// <summary>Whether every point strictly between <paramref name="from"/> and <paramref name="end"/> lies on their straight run.</summary>
    private bool RunIsStraight(int from, int end, float toleranceSq, float tolerance)
    {
        var a = _ribbon[from];
        var ab = _ribbon[end] - a;
        float lengthSq = ab.LengthSquared();
        float alphaA = _ribbonAlpha[from], alphaB = _ribbonAlpha[end];
        for (int k = from + 1; k < end; k++)
        {
            var p = _ribbon[k];
            float t = lengthSq > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSq, 0f, 1f) : 0f;
            if (Vector3.DistanceSquared(p, a + ab * t) > toleranceSq) return false;
            if (MathF.Abs(_ribbonWidth[k] - float.Lerp(_ribbonWidth[from], _ribbonWidth[end], t)) > tolerance) return false;
            if (MathF.Abs(_ribbonAlpha[k] - float.Lerp(alphaA, alphaB, t)) > StraightAlpha) return false;
        }
        return true;
    }
}
