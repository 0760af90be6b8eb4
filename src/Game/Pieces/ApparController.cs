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

    /// <summary>Hides the gate's triggers so it no longer reacts.</summary>
    public void SetInactive()
    {
        makeNormal?.SetActive(false);
        stopTrigger?.SetActive(false);
    }
}
