namespace CrowdDrop.Engine;

/// <summary>Runs timed sequences and delayed calls between frames.</summary>
internal sealed class RoutineScheduler(Scene scene)
{
    // Sized up front so the sequences and calls of a level's events start without growing them.
    private readonly List<Routine> _routines = new(256);
    private readonly List<Delayed> _delayed = new(32);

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

    /// <summary>Room for that many more sequences running at once.</summary>
    public void Reserve(int more) => _routines.EnsureCapacity(_routines.Count + more);

    public void Add(Routine r)
    {
        // A sequence restarted before the pass let go of it keeps its place.
        if (r.Scheduled) return;
        r.Scheduled = true;
        _routines.Add(r);
    }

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

    private static readonly Predicate<Routine> Ended = static r =>
    {
        if (r.IsRunning) return false;
        r.Scheduled = false;
        return true;
    };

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
        if (anyDone) _routines.RemoveAll(Ended);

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
            var trace = scene.AllocationTrace;
            long start = trace?.Begin() ?? 0;
            try { d.Call(d.Owner); }
            catch (System.Reflection.TargetInvocationException ex) { scene.ReportError(ex.InnerException ?? ex); }
            catch (Exception ex) { scene.ReportError(ex); }
            finally { trace?.End(start, "Invoke", d.Owner.GetType()); }
        }
        if (anyFired) _delayed.RemoveAll(static d => d.Cancelled);
    }
}
