namespace CrowdDrop.Engine;

/// <summary>The scene's audio: the backend and a count of what was played, by clip name.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Scene _scene;
    private IAudioBackend _backend;

    internal AudioSystem(Scene scene)
    {
        _scene = scene;
        _backend = new RecordingAudioBackend(() => scene.Time.TimeAsDouble);
    }

    public IAudioBackend Backend => _backend;

    /// <summary>Times each clip name was started (plays and one-shots).</summary>
    public Dictionary<string, int> PlayCounts { get; } = new(StringComparer.Ordinal);

    /// <summary>Every start, in order, with the scene time.</summary>
    public List<(double Time, string Clip)> History { get; } = [];

    public void UseBackend(IAudioBackend backend)
    {
        _backend.Dispose();
        _backend = backend;
    }

    internal void Record(string clip)
    {
        PlayCounts[clip] = PlayCounts.TryGetValue(clip, out var n) ? n + 1 : 1;
        History.Add((_scene.Time.TimeAsDouble, clip));
    }

    public int Count(string clip) => PlayCounts.TryGetValue(clip, out var n) ? n : 0;

    public void Dispose() => _backend.Dispose();
}
