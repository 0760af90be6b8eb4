/*
 * Takes each component through Awake, OnEnable, Start, the three update passes, OnDisable and
 * OnDestroy, using flags kept on the component to make repeated calls harmless. Awaken puts a
 * component in the update lists its type overrides and in the pending starts; the update passes
 * then skip it until RunPendingStarts has marked it started. Removal is lazy: Unschedule only
 * raises flags, and later passes drop whatever is marked destroyed. Exceptions from hooks go to
 * the scene's error report, and the walk carries on.
 */
namespace CrowdDrop.Engine;

/// <summary>Calls components' lifecycle methods, each guarded so one faulty component cannot stop the frame.</summary>
internal sealed class Lifecycle(Scene scene)
{
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _update = [];
    private readonly List<Component> _fixedUpdate = [];
    private readonly List<Component> _lateUpdate = [];
    private bool _needsCompact;
    // A pending start can only become due when a component wakes or is enabled; until then the
    // pending list (components left disabled, often one or two a person) is not walked every frame.
    private bool _startsDue;

    /// <summary>Room for that many more scheduled components, so waking them later grows no list.</summary>
    public void Reserve(int update, int fixedUpdate, int lateUpdate, int starts)
    {
        // Room is counted from Count, not Capacity, so two calls in a row do not add up.
        _update.EnsureCapacity(_update.Count + update);
        _fixedUpdate.EnsureCapacity(_fixedUpdate.Count + fixedUpdate);
        _lateUpdate.EnsureCapacity(_lateUpdate.Count + lateUpdate);
        _pendingStart.EnsureCapacity(_pendingStart.Count + starts);
    }

    public void Awaken(Component c)
    {
        // The flag is set before Awake runs, so a nested activation cannot schedule the component
        // twice.
        if (c.Awoken || c.IsDestroyed) return;
        c.Awoken = true;
        var hooks = OverrideCache.Get(c.GetType());
        if (hooks.Update) _update.Add(c);
        if (hooks.FixedUpdate) _fixedUpdate.Add(c);
        if (hooks.LateUpdate) _lateUpdate.Add(c);
        _pendingStart.Add(c);
        _startsDue = true;
        try { c.CallAwake(); }
        catch (Exception ex) { scene.ReportError(ex); }
    }

    public void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed || !c.Awoken) return;
        c.EnabledCalled = true;
        _startsDue = true;
        try { c.CallOnEnable(); }
        catch (Exception ex) { scene.ReportError(ex); }
    }

    public void Disable(Component c)
    {
        if (!c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = false;
        try { c.CallOnDisable(); }
        catch (Exception ex) { scene.ReportError(ex); }
    }

    public void CallDestroy(Component c)
    {
        try { c.CallOnDestroy(); }
        catch (Exception ex) { scene.ReportError(ex); }
    }

    /// <summary>
    /// Two passes, so all of the object's components have had Awake before the first OnEnable.
    /// Either hook may deactivate or kill the object, hence the check before each step; an early
    /// return leaves the object's own Awoken flag unset.
    /// </summary>
    public void Activated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.IsAlive || !go.ActiveInHierarchy) return;
            Awaken(comps[i]);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.IsAlive || !go.ActiveInHierarchy) return;
            if (comps[i].Enabled) Enable(comps[i]);
        }
        go.Awoken = true;
    }

    public void Deactivated(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) Disable(comps[i]);
    }

    /// <summary>
    /// The caller sets IsDestroyed first, since the later sweeps remove only components carrying
    /// that mark.
    /// </summary>
    public void Unschedule(Component c)
    {
        _needsCompact = true;
        // Lets the next pass drop it from the pending starts too.
        _startsDue = true;
    }

    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0 || !_startsDue) return;
        // Cleared before the walk, so a Start that enables a component already passed over raises
        // it again for the next call.
        _startsDue = false;
        // Starts may add components (and so more pending starts); walk to the growing end.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue;
            // Marked before the call: a Start that throws is not retried, and the component still
            // gets its updates.
            c.Started = true;
            try { c.CallStart(); }
            catch (Exception ex) { scene.ReportError(ex); }
        }
        _pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    public void RunFixedUpdate() => Run(_fixedUpdate, Kind.Fixed);
    public void RunUpdate() => Run(_update, Kind.Update);
    public void RunLateUpdate() => Run(_lateUpdate, Kind.Late);

    private enum Kind { Fixed, Update, Late }

    private void Run(List<Component> list, Kind kind)
    {
        if (_needsCompact) Compact();
        // The count is fixed here, so components added by a callback wait for a later pass. One
        // awoken during Update has not started, so it misses this frame's LateUpdate too.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Fixed: c.CallFixedUpdate(); break;
                    case Kind.Update: c.CallUpdate(); break;
                    default: c.CallLateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                scene.ReportError(ex);
            }
        }
    }

    /// <summary>
    /// Runs only before a walk, because removing entries during one would shift the indexes.
    /// </summary>
    private void Compact()
    {
        _needsCompact = false;
        _update.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdate.RemoveAll(static c => c.IsDestroyed);
        _lateUpdate.RemoveAll(static c => c.IsDestroyed);
    }
}
