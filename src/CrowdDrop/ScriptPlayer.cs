using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.App;

/// <summary>Replays a pointer script in the window, each event on the first frame at or after its time.</summary>
internal sealed class ScriptPlayer(List<PointerEvent> events) : Component
{
    private int _next;

    protected override void Update()
    {
        float canvasHeight = Canvas.DefaultReferenceResolution.Y;
        while (_next < events.Count && events[_next].Time <= Time.TimeAsDouble + 1e-9)
        {
            HeadlessRun.Deliver(Scene, events[_next++], canvasHeight);
        }
    }
}
