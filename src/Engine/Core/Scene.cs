using System.Numerics;
using System.Runtime.CompilerServices;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Engine;

/// <summary>
/// The one scene of a run: every object, the frame loop, timed sequences, tweens, physics,
/// the UI event system and the host's services.
/// </summary>
/// <remarks>
/// Order within a frame, always the same:
/// 1. Start for components that have not started yet;
/// 2. up to <see cref="MaxFixedStepsPerFrame"/> fixed steps of <see cref="GameTime.FixedDeltaTime"/>
///    from an accumulator, each: pending Starts, FixedUpdate, then the physics step and its contact events;
/// 3. pending Starts again (for objects made during the steps), then Update;
/// 4. timed sequences, then delayed calls;
/// 5. tweens;
/// 6. LateUpdate;
/// 7. deferred destruction (OnDisable, OnDestroy), after which sequences and tweens of the dead stop.
/// Pointer and key events come from the host between frames.
/// </remarks>
public sealed class Scene : IDisposable
{
    /// <summary>Catch-up steps allowed in one frame; the rest of a backlog is dropped so a stall never snowballs.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private readonly List<GameObject> _objects = [];
    private readonly List<GameObject> _roots = [];
    // Sized up front: the first person removed in a level must not grow them in play.
    private readonly List<GameObject> _destroyQueue = new(64);
    private readonly List<Component> _componentDestroyQueue = new(16);
    private readonly List<GameObject> _subtree = [];
    private readonly IClock _clock;
    private double _lastNow;
    private double _accumulator;
    private int _buildDepth;
    private bool _disposed;
    private PhysicsWorld? _physics;
    private Component?[] _singletons = [];

    /// <summary>Where components' formatted log lines are built (a longer line borrows a pooled buffer).</summary>
    internal char[] LogScratch { get; } = new char[256];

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

    /// <summary>What the game and the program around it tell each other: pause, focus, fullscreen, quit, the title.</summary>
    public AppControl App { get; } = new();
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>The rigid-body world, made on first use.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    internal bool HasPhysics => _physics != null;

    /// <summary>When set, the bytes each callback, sequence step and physics step allocates are summed here.</summary>
    public AllocationTrace? AllocationTrace { get; set; }

    /// <summary>Exceptions thrown by components, caught so one faulty handler cannot stop the game.</summary>
    public List<Exception> Errors { get; } = [];

    /// <summary>Raised for each caught component exception.</summary>
    public event Action<Exception>? ErrorReported;

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public IReadOnlyList<GameObject> AllObjects => _objects;

    internal bool IsBuilding => _buildDepth > 0;

    /// <summary>
    /// Moves whenever any object gains or loses a component or changes parent: a lookup up or down
    /// the tree stays valid while this holds still, so per-step callers can keep its answer.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    internal void OnComponentsChanged() => HierarchyVersion++;

    private long _transformStamp;

    /// <summary>The next stamp of a transform change: newer than every stamp this scene gave before.</summary>
    internal long NextTransformStamp() => ++_transformStamp;

    // ---- objects ----

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        _roots.Add(go);
        if (IsBuilding) go.UnderConstruction = true;
    }

    internal void OnParentChanged(GameObject go, bool wasRoot, bool isRoot)
    {
        HierarchyVersion++;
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
    /// before returning. Objects the tree holds inactive wake when they are first activated. Called
    /// from inside another prefab's builder, the inner tree wakes together with the outer one.
    /// </summary>
    public GameObject Instantiate(Prefab prefab, Transform? parent = null) =>
        Build(prefab, parent, place: false, default, Quaternion.Identity);

    /// <summary>Instantiates and places the root at a world position and rotation.</summary>
    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(prefab, parent, place: true, position, rotation);

    private GameObject Build(Prefab prefab, Transform? parent, bool place, Vector3 position, Quaternion rotation)
    {
        // Everything registered from here on belongs to this build, including objects a builder makes
        // outside the returned tree; they all wake together once the build is whole.
        int first = _objects.Count;
        GameObject root;
        _buildDepth++;
        try
        {
            root = prefab.Build(this);
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
            if (place)
            {
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
            }
        }
        catch
        {
            _buildDepth--;
            if (!IsBuilding) AbandonConstruction(first);
            throw;
        }
        _buildDepth--;
        if (!IsBuilding) FinishConstruction(first);
        return root;
    }

    private void FinishConstruction(int first)
    {
        int end = _objects.Count;
        for (int i = first; i < end; i++) _objects[i].UnderConstruction = false;
        // Creation order: a builder makes parents before their children, so Awake runs top-down.
        for (int i = first; i < end; i++)
        {
            var go = _objects[i];
            if (go.IsAlive && go.ActiveInHierarchy) Lifecycle.Activated(go);
        }
    }

    /// <summary>A builder threw: what it made so far never wakes and goes at the end of the frame.</summary>
    private void AbandonConstruction(int first)
    {
        for (int i = first; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.UnderConstruction) continue;
            go.UnderConstruction = false;
            Destroy(go);
        }
    }

    /// <summary>
    /// Makes room in the scene's schedules, render lists and physics lists for <paramref name="copies"/>
    /// more trees like <paramref name="sample"/> than it holds now, so that waking them later grows none
    /// of them. Room is counted from what the lists hold, not added to earlier room: ask once for all
    /// the trees that will wake.
    /// </summary>
    public void ReserveRoomFor(GameObject sample, int copies)
    {
        if (copies <= 0) return;
        int update = 0, fixedUpdate = 0, late = 0, all = 0, meshes = 0, particles = 0, bodies = 0, colliders = 0, forces = 0;
        _subtree.Clear();
        Collect(sample, _subtree);
        foreach (var go in _subtree)
        {
            foreach (var c in go.Components)
            {
                var hooks = OverrideCache.Get(c.GetType());
                all++;
                if (hooks.Update) update++;
                if (hooks.FixedUpdate) fixedUpdate++;
                if (hooks.LateUpdate) late++;
                switch (c)
                {
                    case MeshRenderer: meshes++; break;
                    case ParticleSystem: particles++; break;
                    case Rigidbody: bodies++; break;
                    case Collider: colliders++; break;
                    case ConstantForce: forces++; break;
                }
            }
        }
        _subtree.Clear();
        // With some slack for whatever else the level wakes in play (a sign, a hidden part).
        const int slack = 64;
        Lifecycle.Reserve(update * copies + slack, fixedUpdate * copies + slack, late * copies + slack, all * copies + slack);
        Render.Meshes.Reserve(meshes * copies + slack);
        Render.Particles.Reserve(particles * copies + slack);
        Render.Texts.Reserve(slack);
        // Each tree may run a sequence or two at once (a crowd's drop starts one for everyone).
        Routines.Reserve(2 * copies + slack);
        // A box that closes over its crowd removes everyone left out in one frame.
        _destroyQueue.EnsureCapacity(_destroyQueue.Count + copies + slack);
        if (bodies + colliders + forces > 0) Physics.Reserve(bodies * copies, colliders * copies, forces * copies);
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
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    // ---- singletons ----

    /// <summary>
    /// The component registered as this scene's one <typeparamref name="T"/>, or none. A slot per type,
    /// so the lookup is an array read: cheap enough for every step of every person.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Singleton<T>() where T : Component
    {
        int slot = SingletonSlot<T>.Index;
        var table = _singletons;
        return (uint)slot < (uint)table.Length ? Unsafe.As<T?>(table[slot]) : null;
    }

    /// <summary>
    /// Makes <paramref name="candidate"/> this scene's <typeparamref name="T"/> unless a live one holds
    /// the place already: the first one wins. True when <paramref name="candidate"/> holds it now.
    /// </summary>
    public bool ClaimSingleton<T>(T candidate) where T : Component
    {
        var current = Singleton<T>();
        if (current != null && current.IsAlive) return current == candidate;
        int slot = SingletonSlot<T>.Index;
        if (slot >= _singletons.Length) Array.Resize(ref _singletons, slot + 1);
        _singletons[slot] = candidate;
        return true;
    }

    /// <summary>Gives the place up when <paramref name="holder"/> holds it; anyone else's call does nothing.</summary>
    public void ReleaseSingleton<T>(T holder) where T : Component
    {
        if (Singleton<T>() == holder) _singletons[SingletonSlot<T>.Index] = null;
    }

    private static int _singletonTypes;

    /// <summary>Each singleton type's fixed slot, handed out once per process on first use.</summary>
    private static class SingletonSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _singletonTypes) - 1;
    }

    // ---- loop ----

    /// <summary>
    /// Runs one frame with the time the clock has moved since the last frame, at most
    /// <see cref="GameTime.MaximumDeltaTime"/>: after a stall the whole game resumes where it was
    /// instead of physics, sequences and tweens each jumping by their own amount.
    /// </summary>
    public void Frame()
    {
        double now = _clock.Now;
        double delta = now - _lastNow;
        _lastNow = now;
        if (delta < 0) delta = 0;
        if (delta > Time.MaximumDeltaTime) delta = Time.MaximumDeltaTime;
        RunFrame(delta);
    }

    private void RunFrame(double delta)
    {
        Time.BeginFrame(delta);
        try
        {
            long drags = AllocationTrace?.Begin() ?? 0;
            Events.SampleDrags(Time.TimeAsDouble);
            AllocationTrace?.End(drags, "SampleDrags", typeof(Ui.EventSystem));
            Lifecycle.RunPendingStarts();

            _accumulator += delta;
            int steps = 0;
            const double epsilon = 1e-9;
            while (_accumulator + epsilon >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
            {
                _accumulator -= Time.FixedDeltaTime;
                steps++;
                // Objects made during the previous step start before their first FixedUpdate.
                Lifecycle.RunPendingStarts();
                FixedStep();
            }
            // Whatever backlog is left after the catch-up steps is dropped, keeping only the fraction of a step.
            if (_accumulator + epsilon >= Time.FixedDeltaTime) _accumulator %= Time.FixedDeltaTime;
            if (_accumulator < 0) _accumulator = 0;

            Lifecycle.RunPendingStarts();
            Lifecycle.RunUpdate();
            long sequences = AllocationTrace?.Begin() ?? 0;
            Routines.Tick();
            AllocationTrace?.End(sequences, "Tick", typeof(RoutineScheduler));
            long traced = AllocationTrace?.Begin() ?? 0;
            Tweens.Tick(Time.DeltaTime);
            AllocationTrace?.End(traced, "Tick", typeof(TweenSystem));
            Lifecycle.RunLateUpdate();
            traced = AllocationTrace?.Begin() ?? 0;
            ProcessDestroyQueue();
            AllocationTrace?.End(traced, "Destroy", typeof(Scene));
        }
        finally
        {
            Time.EndFrame();
        }
    }

    private void FixedStep()
    {
        Time.InFixedStep = true;
        try
        {
            Lifecycle.RunFixedUpdate();
            _physics?.Step(Time.FixedDeltaTime);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Like a faulty component, a faulty physics step is reported and the game goes on.
            ReportError(ex);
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
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0) return;
        // OnDestroy handlers may destroy more; both queues are walked to their growing ends.
        int ci = 0, oi = 0;
        while (ci < _componentDestroyQueue.Count || oi < _destroyQueue.Count)
        {
            while (ci < _componentDestroyQueue.Count) DestroyComponentNow(_componentDestroyQueue[ci++]);
            if (oi < _destroyQueue.Count)
            {
                var go = _destroyQueue[oi++];
                if (go.IsAlive) DestroyNow(go);
            }
        }
        _componentDestroyQueue.Clear();
        _destroyQueue.Clear();
        _objects.RemoveAll(static o => !o.IsAlive);
        _roots.RemoveAll(static o => !o.IsAlive);
        // One sweep for everything that died this frame rather than one per component.
        Routines.StopDeadOwners();
        Tweens.StopDeadTargets();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Lifecycle.Disable(c);
        if (c.Awoken) Lifecycle.CallDestroy(c);
        c.IsDestroyed = true;
        Lifecycle.Unschedule(c);
        c.GameObject.RemoveComponent(c);
        HierarchyVersion++;
    }

    private void DestroyNow(GameObject root)
    {
        var list = _subtree;
        list.Clear();
        Collect(root, list);
        for (int n = 0; n < list.Count; n++)
        {
            var comps = list[n].Components;
            for (int i = 0; i < comps.Count; i++) Lifecycle.Disable(comps[i]);
        }
        for (int n = 0; n < list.Count; n++)
        {
            var comps = list[n].Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c.Awoken) Lifecycle.CallDestroy(c);
                c.IsDestroyed = true;
                Lifecycle.Unschedule(c);
            }
        }
        root.Transform.Parent?.RemoveChildForDestroy(root.Transform);
        for (int n = 0; n < list.Count; n++) list[n].MarkDead();
        list.Clear();
        HierarchyVersion++;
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
