using System.Collections;

namespace CrowdDrop.Engine;

/// <summary>
/// The body of a sequence that waits once and then takes one step, and that rewinds: run through
/// <see cref="Routine.Restart"/>, the same routine and body serve every start, where an iterator
/// method would make two new objects each time.
/// </summary>
public sealed class WaitThen(Wait wait, Action then) : IEnumerator<Wait>
{
    private int _state;

    /// <summary>The wait before the step; set before a restart, it holds for that run (a sound delayed by as long as asked).</summary>
    public Wait Wait { get; set; } = wait;

    public Wait Current => Wait;

    object IEnumerator.Current => Wait;

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                return true;
            case 1:
                _state = 2;
                then();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _state = 0;

    public void Dispose() => _state = 2;
}
