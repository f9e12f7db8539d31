/*
 * Steps routines and keeps those still waiting. Start runs a body at once up to its first wait and
 * lists it only if it has one. Each later pass walks a snapshot, so a body may start routines
 * meanwhile; these are not resumed in that pass. Finished or stopped ones are dropped after the
 * loop.
 */
using System.Collections;

namespace VelaCortex.Engine;

/// <summary>Runs the scene's cooperative routines at the two points of the frame where they may resume.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _running = [];
    private Routine[] _snapshot = new Routine[8];

    internal RoutineRunner(Scene scene)
    {
        _scene = scene;
    }

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (Step(routine))
        {
            _running.Add(routine);
        }

        return routine;
    }

    /// <summary>Resumes routines that wait for the next frame or whose real-time wait is over.</summary>
    internal void ResumeInFrame() => Resume(endOfFrame: false);

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    internal void ResumeAtEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        var count = _running.Count;
        if (count == 0)
        {
            return;
        }

        if (_snapshot.Length < count)
        {
            _snapshot = new Routine[count * 2];
        }

        _running.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var routine = _snapshot[i];
            // Clears the slot so the reused array does not keep a finished routine alive.
            _snapshot[i] = null!;
            if (routine.Owner.State == ComponentState.Destroyed)
            {
                routine.Stop();
            }

            // An inactive owner only postpones its routine, which stays listed; a real-time wait
            // keeps running out meanwhile.
            if (routine.IsRunning && routine.Owner.IsActive && IsDue(routine, endOfFrame))
            {
                Step(routine);
            }
        }

        _running.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// A next-frame wait begun in frame 5 fails 5 &gt; 5 and resumes in frame 6, even if started
    /// before this frame's pass.
    /// </summary>
    private bool IsDue(Routine routine, bool endOfFrame)
    {
        var frame = _scene.Time.FrameCount;
        return routine.Wait switch
        {
            RoutineWait.EndOfFrame => endOfFrame,
            RoutineWait.NextFrame => !endOfFrame && frame > routine.WaitFrame,
            _ => !endOfFrame && _scene.Time.RealTime + FrameTime.DueTolerance >= routine.ResumeAt,
        };
    }

    private bool Step(Routine routine)
    {
        try
        {
            return routine.Advance(_scene.Time.RealTime, _scene.Time.FrameCount);
        }
        catch (Exception ex)
        {
            // Emptying the stack makes IsRunning false, so the pass removes this routine while the
            // others carry on.
            routine.Stop();
            _scene.Log.Error(ex);
            return false;
        }
    }
}
