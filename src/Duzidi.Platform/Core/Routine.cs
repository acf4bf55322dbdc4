using System.Collections;

namespace Duzidi.Platform.Core;

/// <summary>
/// A timed sequence written as an object with numbered steps, so it can be started again: a sequence run often
/// (a revive, a load) then allocates nothing, where an iterator method makes a new object at every start.
/// </summary>
public abstract class Routine : IEnumerator<Wait>
{
    public Wait Current { get; protected set; }

    object IEnumerator.Current => Current;

    /// <summary>The next step to run; 0 is the first.</summary>
    protected int Step { get; set; }

    public abstract bool MoveNext();

    public void Reset() => Step = 0;

    public void Dispose()
    {
    }
}
