namespace CrowdDrop.Engine;

/// <summary>The scene's audio: the backend and a count of what was played, by clip name.</summary>
public sealed class AudioSystem : IDisposable
{
    private IAudioBackend _backend;

    internal AudioSystem(Scene scene)
    {
        _backend = new RecordingAudioBackend(() => scene.Time.TimeAsDouble);
    }

    public IAudioBackend Backend => _backend;

    /// <summary>Times each clip name was started (plays and one-shots).</summary>
    public Dictionary<string, int> PlayCounts { get; } = new(StringComparer.Ordinal);

    /// <summary>Room for that many more clip names in <see cref="PlayCounts"/>, so a sound's first play makes nothing.</summary>
    public void Reserve(int clips) => PlayCounts.EnsureCapacity(PlayCounts.Count + clips);

    public void UseBackend(IAudioBackend backend)
    {
        _backend.Dispose();
        _backend = backend;
    }

    internal void Record(string clip)
    {
        PlayCounts[clip] = PlayCounts.TryGetValue(clip, out var n) ? n + 1 : 1;
    }

    public int Count(string clip) => PlayCounts.TryGetValue(clip, out var n) ? n : 0;

    public void Dispose() => _backend.Dispose();
}
