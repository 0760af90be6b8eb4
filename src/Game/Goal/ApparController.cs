using System.Runtime.CompilerServices;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>An apparatus gate: a record of settings and a pass counter; the people's contact rules do the counting.</summary>
public sealed class ApparController : Component
{
    public BoxController? boxIs;
    public bool toBox;
    public bool endAppar;
    public bool centeredAppar;
    public bool ready = true;
    public int ballsPassed;
    public GameObject? makeNormal;
    public GameObject? stopTrigger;

    private static readonly ConditionalWeakTable<Scene, List<ApparController>> LiveByScene = new();

    /// <summary>
    /// The scene's gates from the moment they wake until they are destroyed, in the order they woke
    /// (a level's creation order), enabled or not: removing a person checks every gate without
    /// walking the whole scene.
    /// </summary>
    internal static List<ApparController> Live(Scene scene) => LiveByScene.GetOrCreateValue(scene);

    protected override void Awake() => Live(Scene).Add(this);

    protected override void OnDestroy() => Live(Scene).Remove(this);

    /// <summary>Hides the gate's triggers so it no longer reacts.</summary>
    public void SetInactive()
    {
        makeNormal?.SetActive(false);
        stopTrigger?.SetActive(false);
    }
}
