/*
 * Runs iterator-based routines, each holding a stack of nested iterators whose top is the one
 * advancing. Start runs the body at once up to its first wait; Step records that wait on the
 * routine, and a later Resume pass checks it and steps again. Frame and physics passes share one
 * list and one pass counter. Stopping only clears IsRunning, and the entry leaves the list at the
 * end of the next pass.
 */
using System.Collections;

namespace Bellwisp.Engine.Scene;

/// <summary>Resumes routines in the frame phase or after each physics step.</summary>
internal sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = new();
    private long _pass;

    public RoutineRunner(Scene scene)
    {
        _scene = scene;
    }

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || owner.GameObject.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on destroyed '{owner}'.");
        }
        // Stamped with the current pass, so a routine started during a pass is not resumed again
        // in it.
        var routine = new Routine(owner) { LastPass = _pass };
        routine.Stack.Push(body);
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (ReferenceEquals(_routines[i].Owner, owner))
            {
                // Only flagged, because this can be called from a routine while Resume is walking
                // the list by index.
                _routines[i].IsRunning = false;
            }
        }
    }

    /// <summary>Resumes routines that wait for the next frame, for time or for a condition.</summary>
    public void ResumeFrame()
    {
        Resume(physicsStep: false);
    }

    /// <summary>Resumes routines that wait for the physics step that just ended.</summary>
    public void ResumePhysicsStep()
    {
        Resume(physicsStep: true);
    }

    private void Resume(bool physicsStep)
    {
        _pass++;
        var time = _scene.Engine.Time;
        // Routines started during this pass are appended and skipped via LastPass.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.LastPass == _pass || !IsOwnerAlive(r))
            {
                // A routine whose owner was destroyed is marked stopped here so the sweep below
                // drops it; one that already ran in this pass stays running.
                r.IsRunning = r.IsRunning && IsOwnerAlive(r);
                continue;
            }
            // Only PhysicsStep waits come due in a physics pass. A routine awaiting another
            // resumes in the same frame pass if the awaited one sits earlier in the list and ends
            // there, otherwise in a later one.
            bool due = r.WaitKind switch
            {
                RoutineWait.PhysicsStep => physicsStep,
                RoutineWait.NextFrame => !physicsStep,
                RoutineWait.ScaledSeconds => !physicsStep && time.Time >= r.ResumeAt,
                RoutineWait.RealSeconds => !physicsStep && time.UnscaledTime >= r.ResumeAt,
                RoutineWait.Condition => !physicsStep && SafeCondition(r),
                RoutineWait.Routine => !physicsStep && r.Awaited is { IsRunning: false },
                _ => false,
            };
            if (due)
            {
                r.LastPass = _pass;
                Step(r);
            }
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private static bool IsOwnerAlive(Routine r) => !r.Owner.IsDestroyed && !r.Owner.GameObject.IsDestroyed;

    private bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition!.Condition();
        }
        catch (Exception e)
        {
            // A throwing condition ends the routine, so it is not evaluated and reported again
            // each frame.
            r.IsRunning = false;
            _scene.Engine.ReportException(e, r.Owner, "routine condition");
            return false;
        }
    }

    /// <summary>Advances the routine to its next wait (running nested routines inline) or to its end.</summary>
    private void Step(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators do
                // not get to handle it.
                r.IsRunning = false;
                _scene.Engine.ReportException(e, r.Owner, "routine");
                return;
            }
            if (!r.IsRunning)
            {
                return; // stopped from inside its own step
            }
            if (!moved)
            {
                // The outer iterator continues in this same step, so the end of a nested one costs
                // no extra frame.
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.WaitKind = RoutineWait.NextFrame;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.WaitKind = RoutineWait.Routine;
                    r.Awaited = other;
                    return;
                case WaitSeconds s:
                    var time = _scene.Engine.Time;
                    r.WaitKind = s.Realtime ? RoutineWait.RealSeconds : RoutineWait.ScaledSeconds;
                    // Counted from the moment of the yield: at time 10 with a duration of 0.5, the
                    // first frame pass at 10.5 or later resumes it.
                    r.ResumeAt = (s.Realtime ? time.UnscaledTime : time.Time) + s.Duration;
                    return;
                case WaitUntil u:
                    r.WaitKind = RoutineWait.Condition;
                    r.Condition = u;
                    // A condition that already holds does not wait: the loop advances the iterator
                    // again at once.
                    if (SafeCondition(r))
                    {
                        continue;
                    }
                    return;
                default:
                    // Any unrecognised yielded value waits one frame, just as null does.
                    r.WaitKind = ReferenceEquals(top.Current, Wait.PhysicsStep) ? RoutineWait.PhysicsStep : RoutineWait.NextFrame;
                    return;
            }
        }
        // Reached once the stack is empty; this is what releases routines awaiting this one.
        r.IsRunning = false;
    }
}
