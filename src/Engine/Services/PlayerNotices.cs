namespace CrowdDrop.Engine;

/// <summary>
/// Short messages a player must see, not only find in the log ("Progress can't be saved: …"). Each
/// distinct message is shown once; the window draws the newest for a while, the terminal and the
/// headless runner print them on stderr.
/// </summary>
public sealed class PlayerNotices
{
    private readonly List<string> _shown = [];
    private readonly object _gate = new();

    /// <summary>Every message so far, oldest first.</summary>
    public IReadOnlyList<string> Shown
    {
        get { lock (_gate) return [.. _shown]; }
    }

    /// <summary>Raised once per new message.</summary>
    public event Action<string>? Added;

    /// <summary>Shows <paramref name="message"/> unless it has been shown already; true when it is new.</summary>
    public bool Show(string message)
    {
        message = OneLine.Message(message);
        lock (_gate)
        {
            if (_shown.Contains(message)) return false;
            _shown.Add(message);
        }
        Added?.Invoke(message);
        return true;
    }
}
