using System.Collections;
using Engine;

namespace ruvamo.runtime;

/// <summary>
/// Runs frame-stepped routines where no scene component can, for an editor hook that calls <see cref="StepRoutines"/>
/// regularly. Nothing in the player calls it.
/// </summary>
public class RMIdeRoutineRunner
{
    static RMIdeRoutineRunner? _instance;
    static List<(IEnumerator routine, Action? onFinish)> _routines = [];

    /// <summary>The one runner, made on first use.</summary>
    public static RMIdeRoutineRunner instance => _instance ??= new RMIdeRoutineRunner();

    /// <summary>The number of routines still listed.</summary>
    public int count => _routines.Count;

    static RMIdeRoutineRunner() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _instance = null;
        _routines = [];
    }

    /// <summary>Lists a routine with an optional action to run when it has finished.</summary>
    public void DispatchRoutine(IEnumerator routine, Action? onFinish = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _routines.Add((routine, onFinish));
    }

    /// <summary>
    /// Advances every listed routine by one step. A finished routine runs its action and leaves the list in place,
    /// so the routine that moves into its slot waits for the next call. A routine that fails is logged and dropped
    /// like a finished one, without its action.
    /// </summary>
    public void StepRoutines()
    {
        for (var index = 0; index < _routines.Count; index++)
        {
            var (routine, onFinish) = _routines[index];
            bool running;
            try
            {
                running = routine.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                _routines.RemoveAt(index);
                continue;
            }
            if (running) continue;
            try
            {
                onFinish?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            // The action may have listed or dropped routines itself; remove this one wherever it now is.
            var at = index < _routines.Count && ReferenceEquals(_routines[index].routine, routine) ? index : _routines.FindIndex(p => ReferenceEquals(p.routine, routine));
            if (at >= 0) _routines.RemoveAt(at);
        }
    }
}
