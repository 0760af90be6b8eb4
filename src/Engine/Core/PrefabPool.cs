namespace CrowdDrop.Engine;

/// <summary>
/// Trees of one prefab built ahead, while a level is set up, so that handing one out during play
/// allocates nothing. Each tree waits unwoken under an inactive holder; <see cref="Take"/> moves it
/// under its parent, where it wakes as a freshly instantiated tree would (Awake, then OnEnable, from
/// the root down), with the prefab's own local placement. A tree is handed out once and never comes
/// back, so each one starts exactly as a new one; when the pool runs dry, <see cref="Take"/> builds a
/// new tree as <see cref="Scene.Instantiate(Prefab, Transform?)"/> does.
/// </summary>
public sealed class PrefabPool
{
    private readonly Scene _scene;
    private readonly Prefab _prefab;
    private readonly Stack<GameObject> _ready;
    private GameObject? _holder;

    /// <summary>Builds <paramref name="count"/> trees under an inactive holder placed under <paramref name="holderParent"/> (a root when none), so they go with it.</summary>
    public PrefabPool(Scene scene, Prefab prefab, int count, Transform? holderParent = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _scene = scene;
        _prefab = prefab;
        _ready = new Stack<GameObject>(count);
        if (count == 0) return;
        _holder = new GameObject(scene, prefab.Name + " pool");
        _holder.SetActive(false);
        if (holderParent != null) _holder.Transform.SetParent(holderParent, worldPositionStays: false);
        var built = new GameObject[count];
        for (int i = 0; i < count; i++) built[i] = scene.Instantiate(prefab, _holder.Transform);
        Sample = built[0];
        // Handed out in the order they were built.
        for (int i = count - 1; i >= 0; i--) _ready.Push(built[i]);
    }

    /// <summary>One of the trees as built, to size the scene's lists by (<see cref="Scene.ReserveRoomFor"/>).</summary>
    public GameObject? Sample { get; }

    /// <summary>Trees still waiting.</summary>
    public int Available => _ready.Count;

    /// <summary>Trees handed out by building them anew, the pool being empty.</summary>
    public int Overflow { get; private set; }

    /// <summary>A tree woken under <paramref name="parent"/>: a waiting one, or a new one when none is left.</summary>
    public GameObject Take(Transform parent)
    {
        while (_ready.Count > 0)
        {
            var go = _ready.Pop();
            if (!go.IsAlive || go.IsDestroyPending) continue;
            go.Transform.SetParent(parent, worldPositionStays: false);
            return go;
        }
        Overflow++;
        return _scene.Instantiate(_prefab, parent);
    }

    /// <summary>Destroys the trees still waiting (with their holder) at the end of the frame.</summary>
    public void Clear()
    {
        _ready.Clear();
        if (_holder != null && _holder.IsAlive) _holder.Destroy();
        _holder = null;
    }
}
