using System.Numerics;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Engine;

/// <summary>
/// The one scene of a run: every object, the frame loop, timed sequences, tweens, physics,
/// the UI event system and the host's services.
/// </summary>
/// <remarks>
/// Order within a frame: pending Starts; fixed steps of <see cref="GameTime.FixedDeltaTime"/> from
/// an accumulator (FixedUpdate, then the physics step and its contact events); Update; timed
/// sequences and delayed calls; tweens; LateUpdate; deferred destruction.
/// </remarks>
public sealed class Scene : IDisposable
{
    /// <summary>Catch-up steps allowed in one frame; the rest of a backlog is dropped so a stall never snowballs.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private readonly List<GameObject> _objects = [];
    private readonly List<GameObject> _roots = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly IClock _clock;
    private double _lastNow;
    private double _accumulator;
    private int _buildDepth;
    private bool _disposed;
    private PhysicsWorld? _physics;

    public Scene(EngineServices services, IClock clock, int seed = 0)
    {
        Services = services;
        _clock = clock;
        _lastNow = clock.Now;
        Random = new GameRandom(seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenSystem(this);
        Events = new EventSystem(this);
        Audio = new AudioSystem(this);
        Render = new RenderSettings();
    }

    public EngineServices Services { get; }
    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public TweenSystem Tweens { get; }
    public EventSystem Events { get; }
    public AudioSystem Audio { get; }
    public RenderSettings Render { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>The rigid-body world, made on first use.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    internal bool HasPhysics => _physics != null;

    /// <summary>Exceptions thrown by components, caught so one faulty handler cannot stop the game.</summary>
    public List<Exception> Errors { get; } = [];

    /// <summary>Raised for each caught component exception.</summary>
    public event Action<Exception>? ErrorReported;

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public IReadOnlyList<GameObject> AllObjects => _objects;

    internal bool IsBuilding => _buildDepth > 0;

    // ---- objects ----

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        _roots.Add(go);
        if (IsBuilding) go.UnderConstruction = true;
    }

    internal void OnParentChanged(GameObject go, bool wasRoot, bool isRoot)
    {
        if (wasRoot && !isRoot) _roots.Remove(go);
        else if (!wasRoot && isRoot) _roots.Add(go);
    }

    /// <summary>The first live, active object with this name, in creation order.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.IsAlive && go.ActiveInHierarchy && go.Name == name) return go;
        }
        return null;
    }

    /// <summary>The first live component of a type anywhere in the scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.IsAlive) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Builds a fresh tree from <paramref name="prefab"/> under <paramref name="parent"/>, keeping the
    /// prefab's local placement, and runs Awake (and OnEnable) on every component of the active tree
    /// before returning.
    /// </summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        GameObject root;
        _buildDepth++;
        try
        {
            root = prefab.Build(this);
        }
        finally
        {
            _buildDepth--;
        }
        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        if (!IsBuilding) FinishConstruction(root);
        return root;
    }

    /// <summary>Instantiates and places the root at a world position and rotation.</summary>
    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        _buildDepth++;
        GameObject root;
        try
        {
            root = prefab.Build(this);
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            _buildDepth--;
        }
        if (!IsBuilding) FinishConstruction(root);
        return root;
    }

    private void FinishConstruction(GameObject root)
    {
        var list = new List<GameObject>();
        Collect(root, list);
        foreach (var go in list)
        {
            go.UnderConstruction = false;
        }
        foreach (var go in list)
        {
            if (go.IsAlive && go.ActiveInHierarchy) Lifecycle.Activated(go);
        }
    }

    internal static void Collect(GameObject root, List<GameObject> into)
    {
        into.Add(root);
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into);
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (!go.IsAlive || go.IsDestroyPending) return;
        go.IsDestroyPending = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        _componentDestroyQueue.Add(c);
    }

    // ---- loop ----

    /// <summary>Runs one frame with the time the clock has moved since the last frame.</summary>
    public void Frame()
    {
        double now = _clock.Now;
        double delta = now - _lastNow;
        _lastNow = now;
        if (delta < 0) delta = 0;
        RunFrame((float)delta);
    }

    private void RunFrame(float delta)
    {
        Time.BeginFrame(delta);
        Lifecycle.RunPendingStarts();

        _accumulator += delta;
        int steps = 0;
        const double epsilon = 1e-9;
        while (_accumulator + epsilon >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _accumulator -= Time.FixedDeltaTime;
            steps++;
            FixedStep();
        }
        if (steps == MaxFixedStepsPerFrame && _accumulator >= Time.FixedDeltaTime)
            _accumulator %= Time.FixedDeltaTime;

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Routines.Tick();
        Tweens.Tick(Time.DeltaTime);
        Lifecycle.RunLateUpdate();
        ProcessDestroyQueue();
        Time.EndFrame();
    }

    private void FixedStep()
    {
        Time.InFixedStep = true;
        try
        {
            Lifecycle.RunFixedUpdate();
            _physics?.Step(Time.FixedDeltaTime);
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    internal void ReportError(Exception ex)
    {
        Errors.Add(ex);
        try
        {
            Services.Log.Write("ERROR " + ex.GetType().Name + ": " + ex.Message);
        }
        catch (IOException)
        {
            // A log that cannot be written must not take the game down with it.
        }
        ErrorReported?.Invoke(ex);
    }

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyQueue.Count == 0) continue;
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in batch)
            {
                if (go.IsAlive) DestroyNow(go);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Lifecycle.Disable(c);
        Lifecycle.CallDestroy(c);
        c.IsDestroyed = true;
        Routines.StopAll(c);
        Lifecycle.Unschedule(c);
        c.GameObject.RemoveComponent(c);
    }

    private void DestroyNow(GameObject root)
    {
        var list = new List<GameObject>();
        Collect(root, list);
        foreach (var go in list)
        {
            for (int i = 0; i < go.Components.Count; i++) Lifecycle.Disable(go.Components[i]);
        }
        foreach (var go in list)
        {
            for (int i = 0; i < go.Components.Count; i++)
            {
                var c = go.Components[i];
                if (c.Awoken) Lifecycle.CallDestroy(c);
                c.IsDestroyed = true;
                Routines.StopAll(c);
                Lifecycle.Unschedule(c);
            }
            Tweens.KillAll(go);
        }
        root.Transform.Parent?.RemoveChildForDestroy(root.Transform);
        _roots.Remove(root);
        foreach (var go in list)
        {
            go.MarkDead();
        }
        _objects.RemoveAll(static o => !o.IsAlive);
    }

    /// <summary>Destroys every object at once (end of a run or of a test).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var root in _roots.ToArray()) Destroy(root);
        ProcessDestroyQueue();
        _physics?.Dispose();
        Audio.Dispose();
    }
}
