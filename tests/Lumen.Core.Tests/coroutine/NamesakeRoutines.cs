using System.Collections;

namespace Lumen.Core.Tests.Coroutine.Namesake;

/// <summary>A class with the same name as the scheduler's tests, in another namespace.</summary>
public static class CoroutineControllerTests
{
    public static IEnumerator Steps()
    {
        yield return null;
    }
}
