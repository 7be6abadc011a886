using System.Collections;

namespace Tether.Engine;

public sealed partial class EngineRuntime
{
    private readonly List<Routine> _routines = new(32);

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (!owner.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"A routine of {owner} could not start: its object is inactive or destroyed.");
            routine.Stop();
            return routine;
        }

        _routines.Add(routine);
        routine.Step(Clock);
        return routine;
    }

    internal void StopRoutinesOf(Component owner)
    {
        foreach (var routine in _routines)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                routine.Stop();
            }
        }
    }

    private void ResumeRoutines()
    {
        // Routines started during this phase already ran their first step; they wait for the next frame.
        var count = _routines.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsDone)
            {
                var owner = routine.Owner;
                if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
                {
                    routine.Stop();
                }
                else if (routine.IsReady(Clock))
                {
                    routine.Step(Clock);
                }
            }

            anyDone |= routine.IsDone;
        }

        if (anyDone)
        {
            _routines.RemoveAll(static r => r.IsDone);
        }
    }
}
