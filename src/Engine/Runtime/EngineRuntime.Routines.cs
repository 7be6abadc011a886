using System.Collections;

namespace Tether.Engine.Runtime;

public sealed partial class EngineRuntime
{
    private readonly List<Routine> _routines = new(32);
    /// <summary>
    /// Changed under _postedGate, since Post may be called from other threads.
    /// </summary>
    private readonly List<(long Frame, Action Action)> _posted = [];
    private readonly object _postedGate = new();

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread, in the routine phase of the frame
    /// <paramref name="afterFrames"/> frames from now (at least the next one). Safe from any thread:
    /// this is how work finished elsewhere comes back to the game.
    /// </summary>
    public void Post(Action action, int afterFrames = 1)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_postedGate)
        {
            // At frame 10, an afterFrames of 0 or 1 gives frame 11.
            _posted.Add((Clock.FrameCount + Math.Max(1, afterFrames), action));
        }
    }

    private void RunPosted()
    {
        if (_posted.Count == 0)
        {
            return;
        }

        // Due actions are collected under the lock but run after it is released, so they can post
        // again without holding up other threads.
        List<Action>? due = null;
        lock (_postedGate)
        {
            for (var i = 0; i < _posted.Count; i++)
            {
                if (_posted[i].Frame <= Clock.FrameCount)
                {
                    (due ??= []).Add(_posted[i].Action);
                    // Stepping back keeps the entry that moves into this slot from being skipped.
                    _posted.RemoveAt(i--);
                }
            }
        }

        if (due is null)
        {
            return;
        }

        foreach (var action in due)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (!owner.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"A routine of {owner} could not start: its object is inactive or destroyed.");
            // The caller gets a finished routine, so another routine waiting for it does not hang.
            routine.Stop();
            return routine;
        }

        // Listed before the first step, so StopRoutinesOf finds it if that step deactivates the
        // owner.
        _routines.Add(routine);
        routine.Step(Clock);
        return routine;
    }

    internal void StopRoutinesOf(Component owner)
    {
        // Marks without removing, so it can be called while ResumeRoutines is walking the list.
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
        RunPosted();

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

            // Finished routines are noted here and removed after the loop, as removal would shift
            // the indices.
            anyDone |= routine.IsDone;
        }

        if (anyDone)
        {
            _routines.RemoveAll(static r => r.IsDone);
        }
    }
}
