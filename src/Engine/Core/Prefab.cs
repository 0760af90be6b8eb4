namespace CrowdDrop.Engine;

/// <summary>
/// A recipe for an object tree. Each <see cref="Scene.Instantiate(Prefab, Transform?)"/> builds a fresh
/// tree; Awake runs once the whole tree is built, so references between its parts are set by then.
/// </summary>
public sealed class Prefab(string name, Func<Scene, GameObject> build)
{
    public string Name { get; } = name;

    internal GameObject Build(Scene scene) => build(scene);

    public override string ToString() => Name;
}
