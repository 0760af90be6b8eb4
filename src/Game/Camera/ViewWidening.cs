using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// Widens the main camera's view back in small steps, undoing the drop's zoom: the field of view up
/// to the widest, an orthographic view up to size 9, each a step every hundredth of a second (so
/// every frame) until it is there. Its two sequences are made once with their owner and started over
/// each time, so a gate completing or a level decided makes nothing new.
/// </summary>
public sealed class ViewWidening
{
    private readonly Component _owner;
    private readonly Routine _fov;
    private readonly Routine _orthographic;
    private Camera? _camera;
    private float _widest;

    public ViewWidening(Component owner)
    {
        _owner = owner;
        var step = Wait.Seconds(0.01f);
        _fov = owner.CreateRoutine(new RepeatWhile(step,
            () => _camera is { IsAlive: true } cam && cam.FieldOfView < _widest,
            () => _camera!.FieldOfView += 0.5f));
        _orthographic = owner.CreateRoutine(new RepeatWhile(step,
            () => _camera is { IsAlive: true } cam && cam.OrthographicSize < 9f,
            () => _camera!.OrthographicSize += 0.3f));
    }

    /// <summary>Starts widening the scene's main camera now (a widening under way starts over from where the view stands).</summary>
    public void Start(float widestFieldOfView)
    {
        _camera = _owner.Scene.Render.MainCamera;
        _widest = widestFieldOfView;
        _fov.Restart();
        _orthographic.Restart();
    }
}
