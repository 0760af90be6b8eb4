namespace CrowdDrop.Engine;

/// <summary>Handle of a timed sequence: an iterator of <see cref="Wait"/>s owned by a component.</summary>
/// <remarks>
/// A sequence resumes in the scene's sequence pass, after Update. It never resumes in the frame it
/// yielded in, and a wait of N seconds resumes on the first frame whose time is at least N seconds
/// after the frame it yielded in. It stops when stopped through its handle, when its body throws, or
/// at the end of the frame its owner (or the owner's object) is destroyed.
/// </remarks>
public sealed class Routine
{
    // A time within this of the target counts as reached: frame times are sums of float deltas.
    private const double TimeEpsilon = 1e-6;

    private readonly IEnumerator<Wait> _body;
    private double _resumeAt;
    private int _resumeFrame;
    private bool _inStep;
    private bool _finishRequested;
    private bool _disposeRequested;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    /// <summary>Started and not yet ended or stopped.</summary>
    public bool IsRunning { get; private set; }

    public bool HasStarted { get; private set; }

    /// <summary>Ran to its end (by itself or through <see cref="Finish"/>), rather than being stopped.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Starts the sequence; it runs to its first wait at once. A sequence starts once; a dead owner starts nothing.</summary>
    public void Start()
    {
        if (HasStarted) return;
        if (!Owner.IsAlive) return;
        HasStarted = true;
        IsRunning = true;
        Owner.Scene.Routines.Add(this);
        Advance();
    }

    /// <summary>Stops the sequence; it never resumes. Safe to call from inside the sequence itself.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _finishRequested = false;
        if (_inStep) _disposeRequested = true;
        else _body.Dispose();
    }

    /// <summary>
    /// Brings the sequence to its end at once: the rest of its steps run now, their waits skipped.
    /// A sequence that was never started runs whole. From inside the sequence, it runs on to its end
    /// as soon as the current step yields.
    /// </summary>
    public void Finish()
    {
        if (!HasStarted)
        {
            if (!Owner.IsAlive) return;
            HasStarted = true;
            IsRunning = true;
            Owner.Scene.Routines.Add(this);
        }
        if (!IsRunning) return;
        if (_inStep)
        {
            _finishRequested = true;
            return;
        }
        RunToEnd();
    }

    private void RunToEnd()
    {
        // A sequence that loops forever would never end; give up after a generous number of steps.
        int guard = 0;
        while (IsRunning && guard++ < 100_000) Step();
    }

    /// <summary>
    /// Runs the sequence again from its beginning, stopping it first if it is running: for a body
    /// that can rewind (its <see cref="System.Collections.IEnumerator.Reset"/> works, which a C#
    /// iterator's does not), so a sequence started over and over makes no new objects.
    /// </summary>
    public void Restart()
    {
        if (_inStep) throw new InvalidOperationException("A sequence cannot restart itself from inside its own step.");
        Stop();
        _body.Reset();
        HasStarted = false;
        IsCompleted = false;
        Start();
    }

    /// <summary>Held in the scheduler's list (from its start until the pass after it ends).</summary>
    internal bool Scheduled { get; set; }

    internal bool Due(double now, int frame) =>
        IsRunning && frame >= _resumeFrame && now + TimeEpsilon >= _resumeAt;

    internal void Step()
    {
        if (!IsRunning) return;
        if (!Owner.IsAlive) { Stop(); return; }
        Advance();
    }

    private void Advance()
    {
        bool more;
        _inStep = true;
        try
        {
            var trace = Owner.Scene.AllocationTrace;
            long start = trace?.Begin() ?? 0;
            try { more = _body.MoveNext(); }
            finally { trace?.End(start, "Routine", Owner.GetType()); }
        }
        catch (Exception ex)
        {
            _inStep = false;
            IsRunning = false;
            _finishRequested = false;
            _body.Dispose();
            Owner.Scene.ReportError(ex);
            return;
        }
        _inStep = false;
        if (_disposeRequested)
        {
            // Stopped from inside its own step: release it now that it has yielded.
            _disposeRequested = false;
            _body.Dispose();
            return;
        }
        if (!IsRunning) return;
        if (!more)
        {
            IsRunning = false;
            IsCompleted = true;
            _finishRequested = false;
            _body.Dispose();
            return;
        }
        var w = _body.Current;
        var time = Owner.Scene.Time;
        _resumeFrame = time.NextFrameIndex;
        _resumeAt = w.Kind == Wait.WaitKind.Seconds ? time.TimeAsDouble + w.Duration : 0;
        if (_finishRequested)
        {
            _finishRequested = false;
            RunToEnd();
        }
    }

    internal static bool Reached(double now, double at) => now + TimeEpsilon >= at;
}
