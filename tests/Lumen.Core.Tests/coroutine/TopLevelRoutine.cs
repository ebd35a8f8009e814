using System.Collections;

namespace Lumen.Core.Tests.Coroutine;

/// <summary>A hand-written routine: its type has no declaring class.</summary>
public sealed class TopLevelRoutine : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => false;

    public void Reset()
    {
    }
}
