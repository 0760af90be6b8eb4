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
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void FixedUpdate() { }
    internal void CallFixedUpdate() => FixedUpdate();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>A trigger volume and another collider began to overlap; <paramref name="other"/> is the other one.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    /// <summary>A solid contact began.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    internal void CallCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    /// <summary>A joint on this object broke under <paramref name="breakForce"/>.</summary>
    protected virtual void OnJointBreak(float breakForce) { }
    internal void CallJointBreak(float breakForce) => OnJointBreak(breakForce);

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

    public override string ToString() => $"{GetType().Name} on {(_gameObject?.Name ?? "nothing")}";
}
