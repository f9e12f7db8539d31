using System.Collections;

namespace VelaCortex.Engine;

/// <summary>A cooperative routine: runs on the main thread in pieces, between waits. Nested routines run inline.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning => _stack.Count > 0;

    internal RoutineWait Wait { get; private set; }

    internal double ResumeAt { get; private set; }

    /// <summary>The frame in which the current wait began: a next-frame wait resumes only in a later one.</summary>
    internal long WaitFrame { get; private set; }

    public void Stop() => _stack.Clear();

    /// <summary>Runs until the next wait or the end; returns false when finished.</summary>
    internal bool Advance(double realNow, long frame)
    {
        WaitFrame = frame;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    Wait = RoutineWait.NextFrame;
                    return true;
                case WaitForEndOfFrame:
                    Wait = RoutineWait.EndOfFrame;
                    return true;
                case WaitForRealSeconds real:
                    Wait = RoutineWait.RealTime;
                    ResumeAt = realNow + real.Seconds;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    throw new InvalidOperationException($"A routine of {Owner.GetType().Name} yielded {top.Current.GetType().Name}, which is no wait the scene knows.");
            }
        }

        return false;
    }
}
