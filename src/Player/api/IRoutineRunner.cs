using System.Collections;

namespace Qelvane;

/// <summary>Something that runs frame-stepped routines on behalf of others.</summary>
public interface IRoutineRunner
{
    void DispatchRoutine(IEnumerator routine);
    void DispatchRoutine(IEnumerator routine, Action? onFinish);
}
