using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>The shared runner of the host's routines; stopping it ends every routine it runs.</summary>
public sealed class RoutineManager : SingletonComponent<RoutineManager>
{
    public Routine AddRoutine(IEnumerator routine) => StartRoutine(routine);

    // StopAllRoutines comes from Component: it stops the routines this runner owns.
}
