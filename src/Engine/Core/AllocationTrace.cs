namespace CrowdDrop.Engine;

/// <summary>
/// Where a frame's managed bytes go, for looking into allocations: while a trace is set on the scene
/// (<see cref="Scene.AllocationTrace"/>), every component callback, timed-sequence step and physics step
/// adds the bytes it allocated on this thread under its kind and type. A call nested in another (an
/// Awake run by an Instantiate inside an Update) counts under its own name only, so the sums add up to
/// what the frame allocated inside traced calls.
/// </summary>
public sealed class AllocationTrace
{
    private readonly long[] _nested = new long[256];
    private int _depth;

    /// <summary>Bytes by (what ran, the type it belongs to), summed since the last <see cref="Clear"/>.</summary>
    public Dictionary<(string What, Type Type), long> Bytes { get; } = [];

    public void Clear() => Bytes.Clear();

    internal long Begin()
    {
        if (_depth < _nested.Length) _nested[_depth] = 0;
        _depth++;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    internal void End(long start, string what, Type type)
    {
        long total = GC.GetAllocatedBytesForCurrentThread() - start;
        _depth--;
        long own = _depth < _nested.Length ? total - _nested[_depth] : total;
        if (_depth > 0 && _depth - 1 < _nested.Length) _nested[_depth - 1] += total;
        if (own != 0) Bytes[(what, type)] = Bytes.GetValueOrDefault((what, type)) + own;
        // The book-keeping above may itself allocate (a new key): keep it out of any enclosing call's figure.
        long after = GC.GetAllocatedBytesForCurrentThread() - start - total;
        if (after != 0 && _depth > 0 && _depth - 1 < _nested.Length) _nested[_depth - 1] += after;
    }
}
