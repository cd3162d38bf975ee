// A running engine routine: a step sequence the engine advances once per frame (or when what it
// waits for is ready). It stops when its behaviour is destroyed or its object deactivated.
using System.Collections;

namespace Engine;

public sealed class EngineRoutine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int WaitFromFrame;
    internal object? WaitTarget;

    internal EngineRoutine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the routine has ended, failed or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone => !IsRunning;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        World.Current.Routines.Forget(this);
    }

    internal enum WaitKind { NextFrame, ScaledTime, RealTime, EndOfFrame, FixedStep, Routine, Operation, Condition }

    /// <summary>True when the wait is over, in the given phase of the current frame.</summary>
    internal bool Ready(RoutinePhase phase)
    {
        switch (Wait)
        {
            case WaitKind.EndOfFrame: return phase == RoutinePhase.EndOfFrame;
            case WaitKind.FixedStep: return phase == RoutinePhase.FixedStep;
        }
        if (phase != RoutinePhase.Frame || EngineTime.FrameCount <= WaitFromFrame) return false;
        return Wait switch
        {
            WaitKind.NextFrame => true,
            WaitKind.ScaledTime => EngineTime.TimeAsDouble >= WaitUntilTime,
            WaitKind.RealTime => EngineTime.UnscaledTimeAsDouble >= WaitUntilTime,
            WaitKind.Routine => ((EngineRoutine)WaitTarget!).IsDone,
            WaitKind.Operation => ((AsyncOperation)WaitTarget!).IsDone,
            WaitKind.Condition => ((Func<bool>)WaitTarget!)(),
            _ => true,
        };
    }

    /// <summary>Runs steps until the routine yields something that is not ready at once, or ends.</summary>
    internal void Resume()
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Write(EngineEvents.RoutineFailed, e);
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Park(top.Current);
            return;
        }
        if (IsRunning) Stop();
    }

    private void Park(object? yielded)
    {
        WaitFromFrame = EngineTime.FrameCount;
        WaitTarget = null;
        switch (yielded)
        {
            case WaitSeconds w:
                Wait = WaitKind.ScaledTime;
                WaitUntilTime = EngineTime.TimeAsDouble + w.Seconds;
                break;
            case WaitRealSeconds w:
                Wait = WaitKind.RealTime;
                WaitUntilTime = EngineTime.UnscaledTimeAsDouble + w.Seconds;
                break;
            case WaitEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                break;
            case WaitFixedStep:
                Wait = WaitKind.FixedStep;
                break;
            case EngineRoutine r:
                Wait = WaitKind.Routine;
                WaitTarget = r;
                break;
            case AsyncOperation op:
                Wait = WaitKind.Operation;
                WaitTarget = op;
                break;
            case WaitUntil u:
                Wait = WaitKind.Condition;
                WaitTarget = u.Condition;
                break;
            default:
                Wait = WaitKind.NextFrame;
                break;
        }
    }
}

internal enum RoutinePhase { Frame, EndOfFrame, FixedStep }
