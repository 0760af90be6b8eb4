using System.Collections;

namespace CrowdDrop.Engine;

/// <summary>
/// The body of a sequence that, while <c>more</c> holds, waits and then takes one step, and that
/// rewinds: the loop <c>while (more()) { yield return wait; step(); }</c> as one object that serves
/// every start through <see cref="Routine.Restart"/>, where an iterator method would make two new
/// objects each time.
/// </summary>
public sealed class RepeatWhile(Wait wait, Func<bool> more, Action step) : IEnumerator<Wait>
{
    private int _state;

    public Wait Current => wait;

    object IEnumerator.Current => wait;

    public bool MoveNext()
    {
        if (_state == 2) return false;
        if (_state == 1) step();
        _state = more() ? 1 : 2;
        return _state == 1;
    }

    public void Reset() => _state = 0;

    public void Dispose() => _state = 2;
}
