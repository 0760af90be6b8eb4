using System.Collections;
using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The scene calls the lifecycle methods in the
/// order Awake, OnEnable, Start (before the first update), FixedUpdate / Update, OnDisable, OnDestroy.
/// Only methods a type overrides are scheduled.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public GameTime Time => GameObject.Scene.Time;
    public TweenSystem Tweens => GameObject.Scene.Tweens;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool IsDestroyed { get; set; }

    /// <summary>True while the component is attached to a live object (not yet destroyed).</summary>
    public bool IsAlive => !IsDestroyed && _gameObject is { IsAlive: true };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject == null || !Awoken || IsDestroyed) return;
            if (value && GameObject.ActiveInHierarchy) Scene.Lifecycle.Enable(this);
            else if (!value && EnabledCalled) Scene.Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Bind(GameObject go) => _gameObject = go;

    protected virtual void Awake() { }
    internal void CallAwake()
    {
        if (Scene.AllocationTrace is not { } trace) { Awake(); return; }
        long start = trace.Begin();
        try { Awake(); }
        finally { trace.End(start, "Awake", GetType()); }
    }

    protected virtual void OnEnable() { }
    internal void CallOnEnable()
    {
        if (Scene.AllocationTrace is not { } trace) { OnEnable(); return; }
        long start = trace.Begin();
        try { OnEnable(); }
        finally { trace.End(start, "OnEnable", GetType()); }
    }

    protected virtual void Start() { }
    internal void CallStart()
    {
        if (Scene.AllocationTrace is not { } trace) { Start(); return; }
        long start = trace.Begin();
        try { Start(); }
        finally { trace.End(start, "Start", GetType()); }
    }

    protected virtual void FixedUpdate() { }
    internal void CallFixedUpdate()
    {
        if (Scene.AllocationTrace is not { } trace) { FixedUpdate(); return; }
        long start = trace.Begin();
        try { FixedUpdate(); }
        finally { trace.End(start, "FixedUpdate", GetType()); }
    }

    protected virtual void Update() { }
    internal void CallUpdate()
    {
        if (Scene.AllocationTrace is not { } trace) { Update(); return; }
        long start = trace.Begin();
        try { Update(); }
        finally { trace.End(start, "Update", GetType()); }
    }

    protected virtual void LateUpdate() { }
    internal void CallLateUpdate()
    {
        if (Scene.AllocationTrace is not { } trace) { LateUpdate(); return; }
        long start = trace.Begin();
        try { LateUpdate(); }
        finally { trace.End(start, "LateUpdate", GetType()); }
    }

    protected virtual void OnDisable() { }
    internal void CallOnDisable()
    {
        if (Scene.AllocationTrace is not { } trace) { OnDisable(); return; }
        long start = trace.Begin();
        try { OnDisable(); }
        finally { trace.End(start, "OnDisable", GetType()); }
    }

    protected virtual void OnDestroy() { }
    internal void CallOnDestroy()
    {
        if (Scene.AllocationTrace is not { } trace) { OnDestroy(); return; }
        long start = trace.Begin();
        try { OnDestroy(); }
        finally { trace.End(start, "OnDestroy", GetType()); }
    }


    /// <summary>A trigger volume and another collider began to overlap; <paramref name="other"/> is the other one.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    internal void CallTriggerEnter(Collider other)
    {
        if (Scene.AllocationTrace is not { } trace) { OnTriggerEnter(other); return; }
        long start = trace.Begin();
        try { OnTriggerEnter(other); }
        finally { trace.End(start, "TriggerEnter", GetType()); }
    }

    /// <summary>A solid contact began.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    internal void CallCollisionEnter(Collision collision)
    {
        if (Scene.AllocationTrace is not { } trace) { OnCollisionEnter(collision); return; }
        long start = trace.Begin();
        try { OnCollisionEnter(collision); }
        finally { trace.End(start, "CollisionEnter", GetType()); }
    }

    /// <summary>A joint on this object broke under <paramref name="breakForce"/>.</summary>
    protected virtual void OnJointBreak(float breakForce) { }
    internal void CallJointBreak(float breakForce)
    {
        if (Scene.AllocationTrace is not { } trace) { OnJointBreak(breakForce); return; }
        long start = trace.Begin();
        try { OnJointBreak(breakForce); }
        finally { trace.End(start, "JointBreak", GetType()); }
    }

    // ---- timed sequences, delayed calls ----

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine)
    {
        var r = new Routine(this, routine);
        r.Start();
        return r;
    }

    /// <summary>Makes a sequence that is not started yet.</summary>
    public Routine CreateRoutine(IEnumerator<Wait> routine) => new(this, routine);

    public static void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after <paramref name="delaySeconds"/>.</summary>
    public void Invoke(string methodName, float delaySeconds) => Scene.Routines.Invoke(this, methodName, delaySeconds);

    public void CancelInvoke(string methodName) => Scene.Routines.CancelInvoke(this, methodName);

    /// <summary>A delayed call of that name is waiting.</summary>
    public bool IsInvoking(string methodName) => Scene.Routines.IsInvoking(this, methodName);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Writes one line to the engine log.</summary>
    protected void Log(string line) => Scene.Services.Log.Write(line);

    /// <summary>A formatted line, written without a string of its own unless the log keeps one.</summary>
    protected void Log([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("")] ref LogLine line)
    {
        try { Scene.Services.Log.Write(line.Text); }
        finally { line.Clear(); }
    }

    public override string ToString() => $"{GetType().Name} on {(_gameObject?.Name ?? "nothing")}";
}
