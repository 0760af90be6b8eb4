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
public sealed class Routine
{
    private readonly IEnumerator<Wait> _body;
    private double _resumeAt;
    private int _resumeFrame;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    /// <summary>Started and not yet ended or stopped.</summary>
    public bool IsRunning { get; private set; }

    public bool HasStarted { get; private set; }

    /// <summary>Ran to its end (not stopped).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Starts the sequence; it runs to its first wait at once. A sequence starts once.</summary>
    public void Start()
    {
        if (HasStarted) return;
        if (!Owner.IsAlive) return;
        HasStarted = true;
        IsRunning = true;
        Owner.Scene.Routines.Add(this);
        Advance();
    }

    /// <summary>Stops the sequence; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _body.Dispose();
    }

    /// <summary>Brings the sequence to its end at once, skipping its remaining waits.</summary>
    public void Finish()
    {
        if (!HasStarted) { HasStarted = true; IsRunning = true; Owner.Scene.Routines.Add(this); }
        int guard = 0;
        while (IsRunning && guard++ < 100_000) Step();
    }

    internal bool Due(double now, int frame) =>
        IsRunning && (frame >= _resumeFrame) && now + 1e-7 >= _resumeAt;

    internal void Step()
    {
        if (!IsRunning) return;
        if (!Owner.IsAlive) { Stop(); return; }
        Advance();
    }

    private void Advance()
    {
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch (Exception ex)
        {
            IsRunning = false;
            Owner.Scene.ReportError(ex);
            return;
        }
        if (!IsRunning) return; // stopped from inside its own step
        if (!more)
        {
            IsRunning = false;
            IsCompleted = true;
            return;
        }
        var w = _body.Current;
        var time = Owner.Scene.Time;
        _resumeFrame = time.FrameCount + 1;
        _resumeAt = w.Kind == Wait.WaitKind.Seconds ? time.TimeAsDouble + w.Duration : 0;
    }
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
        public double At;
        public bool Cancelled;
    }

    public int ActiveCount => _routines.Count;

    public void Add(Routine r) => _routines.Add(r);

    public void Invoke(Component owner, string method, float delay)
    {
        if (MethodCache.Find(owner.GetType(), method) == null)
            throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{method}'.", nameof(method));
        _delayed.Add(new Delayed { Owner = owner, Method = method, At = scene.Time.TimeAsDouble + delay });
    }

    public void CancelInvoke(Component owner, string method)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_delayed);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].Owner == owner && span[i].Method == method) span[i].Cancelled = true;
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner) r.Stop();
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_delayed);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].Owner == owner) span[i].Cancelled = true;
        }
    }

    public void Tick()
    {
        double now = scene.Time.TimeAsDouble;
        int frame = scene.Time.FrameCount;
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
            if (now + 1e-7 < d.At) continue;
            d.Cancelled = true;
            _delayed[i] = d;
            anyFired = true;
            if (!d.Owner.IsAlive) continue;
            try { MethodCache.Find(d.Owner.GetType(), d.Method)!(d.Owner); }
            catch (System.Reflection.TargetInvocationException ex) { scene.ReportError(ex.InnerException ?? ex); }
            catch (Exception ex) { scene.ReportError(ex); }
        }
        if (anyFired) _delayed.RemoveAll(static d => d.Cancelled);
    }
}
