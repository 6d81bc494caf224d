/*
 * Drives iterator routines from the loop's phases. Start runs a routine to its first wait at once;
 * after that RunPhase picks those whose phase matches and whose wait IsReady reports over, and
 * Advance runs them on until SetWait records the next wait. Nested enumerators sit on the
 * routine's own stack, and the top one is the one running. Stopping only clears IsRunning; the
 * entry leaves the list at the end of a RunPhase, which keeps indexes steady while routines start
 * and stop each other.
 */
using System.Collections;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Timing;

namespace Fivefold.Engine.Hosting;

/// <summary>
/// Runs routines. A routine resumes in the phase its wait belongs to: plain frame, time and
/// predicate waits after Update, end-of-frame waits after rendering, physics waits after a step.
/// </summary>
internal sealed class RoutineScheduler(EngineLoop loop)
{
    private readonly List<Coroutine> running = new();
    private WaitPhase? currentPhase;
    /// <summary>
    /// The clock for physics waits: for them resumeAfterFrame holds this count, not a frame number.
    /// </summary>
    private int fixedStepCount;

    public int Count => running.Count;

    public Coroutine Start(Behaviour host, IEnumerator routine)
    {
        var co = new Coroutine(host, routine);
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co) => co.IsRunning = false;

    /// <summary>
    /// Matches by reference, so it needs the same enumerator that was given to Start; a new one
    /// from the same method stops nothing.
    /// </summary>
    public void Stop(Behaviour host, IEnumerator routine)
    {
        foreach (var co in running)
        {
            if (co.IsRunning && ReferenceEquals(co.Host, host) && ReferenceEquals(co.Root, routine))
            {
                co.IsRunning = false;
            }
        }
    }

    public void StopAll(Behaviour host)
    {
        foreach (var co in running)
        {
            if (ReferenceEquals(co.Host, host))
            {
                co.IsRunning = false;
            }
        }
    }

    public void RunPhase(WaitPhase phase)
    {
        currentPhase = phase;
        if (phase == WaitPhase.FixedStep)
        {
            fixedStepCount++;
        }
        // Routines started during the pass have already run to their first wait, so they are left
        // for a later pass.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (!co.IsRunning)
            {
                continue;
            }
            if (co.Host.isDestroyed || !co.Host.gameObject.activeInHierarchy)
            {
                co.IsRunning = false;
                continue;
            }
            if (co.phase == phase && IsReady(co))
            {
                Advance(co);
            }
        }
        running.RemoveAll(static co => !co.IsRunning);
        currentPhase = null;
    }

    private bool IsReady(Coroutine co)
    {
        var clock = loop.Clock;
        switch (co.wait)
        {
            case null:
                return clock.FrameCount > co.resumeAfterFrame;
            case WaitForSeconds:
                // The frame test makes even a wait of zero seconds last until the next frame.
                return clock.FrameCount > co.resumeAfterFrame && clock.Time + Clock.Epsilon >= co.waitUntilTime;
            case WaitForSecondsRealtime:
                return clock.FrameCount > co.resumeAfterFrame && clock.UnscaledTime + Clock.Epsilon >= co.waitUntilTime;
            case WaitForEndOfFrame:
                return clock.FrameCount > co.resumeAfterFrame;
            case WaitForFixedUpdate:
                return fixedStepCount > co.resumeAfterFrame;
            case CustomYieldInstruction custom:
                return !SafeKeepWaiting(co, custom);
            case Coroutine other:
                // True after a normal end, a stop or a failure; in the last two ResumeWaitersOf is
                // not called, and this test is what lets the waiter go on.
                return !other.IsRunning;
            case Task task:
                // Failed and cancelled tasks count as completed too; their exception is not
                // rethrown into the routine.
                return task.IsCompleted;
            default:
                return clock.FrameCount > co.resumeAfterFrame;
        }
    }

    private static bool SafeKeepWaiting(Coroutine co, CustomYieldInstruction custom)
    {
        try
        {
            return custom.keepWaiting;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            co.IsRunning = false;
            // Reporting "still waiting" keeps RunPhase from advancing the routine that has just
            // been ended.
            return true;
        }
    }

    private void Advance(Coroutine co)
    {
        while (co.IsRunning)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                co.IsRunning = false;
                return;
            }
            // MoveNext may have stopped this very routine; what it yielded is then ignored.
            if (!co.IsRunning)
            {
                return;
            }
            if (!moved)
            {
                // A finished inner enumerator hands back to the one below in the same call, so
                // nesting costs no extra frame.
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    co.IsRunning = false;
                    ResumeWaitersOf(co);
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }
            SetWait(co, yielded);
            return;
        }
    }

    /// <summary>A routine waiting on another continues the moment that one ends, as one chain would.</summary>
    private void ResumeWaitersOf(Coroutine finished)
    {
        // Indexed because Advance may start routines, which adds to the list and would break a
        // foreach.
        for (int i = 0; i < running.Count; i++)
        {
            var waiter = running[i];
            if (waiter.IsRunning && ReferenceEquals(waiter.wait, finished))
            {
                Advance(waiter);
            }
        }
    }

    private void SetWait(Coroutine co, object? yielded)
    {
        var clock = loop.Clock;
        co.wait = yielded;
        co.phase = WaitPhase.Routine;
        // Yielded in frame 10, a plain wait is ready from frame 11 on.
        co.resumeAfterFrame = clock.FrameCount;
        switch (yielded)
        {
            case WaitForSeconds s:
                co.waitUntilTime = clock.Time + s.seconds;
                break;
            case WaitForSecondsRealtime r:
                co.waitUntilTime = clock.UnscaledTime + r.waitTime;
                break;
            case WaitForEndOfFrame:
                co.phase = WaitPhase.EndOfFrame;
                // Yielded before this frame's end: resume at it. Yielded at the end itself: the next one.
                co.resumeAfterFrame = currentPhase == WaitPhase.EndOfFrame ? clock.FrameCount : clock.FrameCount - 1;
                break;
            case WaitForFixedUpdate:
                co.phase = WaitPhase.FixedStep;
                // Yielded at step 7 this stores 7; the next physics phase raises the count to 8
                // before IsReady looks.
                co.resumeAfterFrame = fixedStepCount;
                break;
        }
    }
}
