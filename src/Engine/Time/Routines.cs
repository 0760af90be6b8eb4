namespace CrowdDrop.Engine;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { Seconds, NextFrame }

    internal WaitKind Kind { get; }
    internal float Duration { get; }

    private Wait(WaitKind kind, float duration)
    {
        Kind = kind;
        Duration = duration;
    }

    /// <summary>Resumes on the first frame at or after <paramref name="seconds"/> from now; zero or less means the next frame.</summary>
    public static Wait Seconds(float seconds) => seconds > 0f ? new Wait(WaitKind.Seconds, seconds) : new Wait(WaitKind.NextFrame, 0f);

    /// <summary>Resumes on the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f);

    /// <summary>Waits exactly one frame (same as <see cref="NextFrame"/>; kept for readability at call sites).</summary>
    public static Wait OneFrame => new(WaitKind.NextFrame, 0f);
}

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
            more = _body.MoveNext();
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

/// <summary>Runs timed sequences and delayed calls between frames.</summary>
internal sealed class RoutineScheduler(Scene scene)
{
    private readonly List<Routine> _routines = [];
    private readonly List<Delayed> _delayed = [];

    private struct Delayed
    {
        public Component Owner;
        public string Method;
        public Action<Component> Call;
        public double At;
        public bool Cancelled;
    }

    /// <summary>Sequences held by the scheduler (running, or ended since the last pass).</summary>
    public int ActiveCount => _routines.Count;

    public int PendingInvokeCount => _delayed.Count;

    public void Add(Routine r) => _routines.Add(r);

    public void Invoke(Component owner, string method, float delay)
    {
        var call = MethodCache.Find(owner.GetType(), method)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{method}'.", nameof(method));
        if (!owner.IsAlive) return;
        _delayed.Add(new Delayed { Owner = owner, Method = method, Call = call, At = scene.Time.TimeAsDouble + delay });
    }

    public void CancelInvoke(Component owner, string method)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_delayed);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].Owner == owner && span[i].Method == method) span[i].Cancelled = true;
        }
    }

    public bool IsInvoking(Component owner, string method)
    {
        for (int i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (!d.Cancelled && d.Owner == owner && d.Method == method) return true;
        }
        return false;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner) _routines[i].Stop();
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_delayed);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].Owner == owner) span[i].Cancelled = true;
        }
    }

    /// <summary>After destruction: sequences and calls whose owner died stop now, not at their next turn.</summary>
    public void StopDeadOwners()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && !r.Owner.IsAlive) r.Stop();
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_delayed);
        for (int i = 0; i < span.Length; i++)
        {
            if (!span[i].Owner.IsAlive) span[i].Cancelled = true;
        }
    }

    public void Tick()
    {
        double now = scene.Time.TimeAsDouble;
        int frame = scene.Time.FrameCount;
        // Sequences started during this pass are not stepped until the next frame.
        int count = _routines.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Due(now, frame)) r.Step();
            if (!r.IsRunning) anyDone = true;
        }
        if (anyDone) _routines.RemoveAll(static r => !r.IsRunning);

        if (_delayed.Count == 0) return;
        int n = _delayed.Count;
        bool anyFired = false;
        for (int i = 0; i < n; i++)
        {
            var d = _delayed[i];
            if (d.Cancelled) { anyFired = true; continue; }
            if (!Routine.Reached(now, d.At)) continue;
            d.Cancelled = true;
            _delayed[i] = d;
            anyFired = true;
            if (!d.Owner.IsAlive) continue;
            try { d.Call(d.Owner); }
            catch (System.Reflection.TargetInvocationException ex) { scene.ReportError(ex.InnerException ?? ex); }
            catch (Exception ex) { scene.ReportError(ex); }
        }
        if (anyFired) _delayed.RemoveAll(static d => d.Cancelled);
    }
}
