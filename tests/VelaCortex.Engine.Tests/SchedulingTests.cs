using System.Collections;

namespace VelaCortex.Engine.Tests;

public class SchedulingTests
{
    private readonly SceneHarness _harness = new();

    [Theory]
    [InlineData(1 / 72.0, 1f, 0)]
    [InlineData(1 / 90.0, 1f, 3)]
    [InlineData(0.1, 1f, 2)]
    [InlineData(0.1, 0f, 7)]
    [InlineData(0.25, 1f, 1)]
    [InlineData(0.05, 3f, 4)]
    public void A_half_second_real_time_wait_resumes_in_the_first_frame_at_or_after_half_a_second(double frameSeconds, float timeScale, int framesBefore)
    {
        var owner = _harness.Add<HookRecorder>("owner");
        _harness.Scene.Time.TimeScale = timeScale;
        _harness.StepFrames(framesBefore, frameSeconds);
        var resumed = false;
        owner.StartRoutine(Wait(new WaitForRealSeconds(0.5), () => resumed = true));

        var frames = _harness.StepFramesUntil(() => resumed, 100, frameSeconds);

        // The clock counts whole ticks, so count the frames the same way.
        var ticksPerFrame = (long)Math.Round(frameSeconds * TimeSpan.TicksPerSecond);
        var expected = (int)Math.Ceiling(TimeSpan.TicksPerSecond * 0.5 / ticksPerFrame);
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_once_per_frame()
    {
        var journal = new List<string>();
        var owner = _harness.Add<HookRecorder>("owner");
        _harness.StepFrames();
        owner.OnFrameAction = () =>
        {
            owner.OnFrameAction = null;
            owner.StartRoutine(EveryEndOfFrame(journal, 3));
        };

        _harness.StepFrames(4, draw: () => journal.Add($"draw {_harness.Scene.Time.FrameCount}"));

        Assert.Equal(["draw 2", "end 2", "draw 3", "end 3", "draw 4", "end 4", "draw 5"], journal);
    }

    [Fact]
    public void A_next_frame_wait_resumes_after_the_frame_hooks_of_the_next_frame()
    {
        var journal = new List<string>();
        var owner = _harness.Record("owner", journal);
        _harness.StepFrames();
        owner.StartRoutine(Wait(null, () => journal.Add("resumed")));
        journal.Clear();

        _harness.StepFrames();

        Assert.Equal(["owner.frame", "resumed"], journal);
    }

    [Fact]
    public void A_routine_of_a_destroyed_owner_stops()
    {
        var owner = _harness.Add<HookRecorder>("owner");
        _harness.StepFrames();
        var resumed = false;
        var routine = owner.StartRoutine(Wait(null, () => resumed = true));

        _harness.Scene.Destroy(owner.GameObject);
        _harness.StepFrames(2);

        Assert.False(resumed);
        Assert.False(routine.IsRunning);
        Assert.Equal(0, _harness.Scene.Routines.Count);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_stopped_and_a_nested_one_runs_inline()
    {
        var owner = _harness.Add<HookRecorder>("owner");
        var reached = new List<string>();
        var failing = owner.StartRoutine(Throwing());
        var nesting = owner.StartRoutine(Nesting(reached));

        _harness.StepFrames(3);

        Assert.False(failing.IsRunning);
        Assert.Contains(_harness.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("routine failed", StringComparison.Ordinal));
        Assert.Equal(["inner", "outer"], reached);
        Assert.False(nesting.IsRunning);
    }

    [Theory]
    [InlineData(0.4f, 0.4f, 0.1, new[] { 4, 8, 12 })]
    [InlineData(0.5f, 2f, 0.1, new[] { 5, 25, 45 })]
    [InlineData(2f, 2f, 1 / 72.0, new[] { 144, 288 })]
    [InlineData(10f, 10f, 0.25, new[] { 40, 80 })]
    [InlineData(0f, 0.3f, 0.1, new[] { 1, 3, 6, 9 })]
    public void A_repeating_timer_first_calls_after_its_delay_then_every_period(float delay, float period, double frameSeconds, int[] expectedFrames)
    {
        var owner = _harness.Add<HookRecorder>("owner");
        var calls = new List<long>();
        owner.StartRepeating(() => calls.Add(_harness.Scene.Time.FrameCount), delay, period);

        _harness.StepFrames(expectedFrames[^1], frameSeconds);

        Assert.Equal(expectedFrames.Select(f => (long)f), calls);
    }

    [Fact]
    public void A_cancelled_timer_stops_and_one_started_again_runs_once_per_period()
    {
        var owner = _harness.Add<TimerOwner>("owner");
        owner.StartRepeating(owner.Tick, 1f, 1f);
        _harness.StepFrames(10, 0.1);
        Assert.Equal(1, owner.Ticks);

        owner.CancelRepeating(owner.Tick);
        Assert.False(owner.IsRepeating(owner.Tick));
        _harness.StepFrames(30, 0.1);
        Assert.Equal(1, owner.Ticks);

        owner.CancelRepeating(owner.Tick);
        owner.StartRepeating(owner.Tick, 1f, 1f);
        owner.CancelRepeating(owner.Tick);
        owner.StartRepeating(owner.Tick, 1f, 1f);
        _harness.StepFrames(20, 0.1);
        Assert.Equal(3, owner.Ticks);
    }

    [Fact]
    public void A_timer_runs_on_scaled_time_and_stops_with_its_destroyed_owner()
    {
        var owner = _harness.Add<TimerOwner>("owner");
        _harness.Scene.Time.TimeScale = 0.5f;
        owner.StartRepeating(owner.Tick, 1f, 1f);

        _harness.StepFrames(19, 0.1);
        Assert.Equal(0, owner.Ticks);
        _harness.StepFrames(1, 0.1);
        Assert.Equal(1, owner.Ticks);

        _harness.Scene.Destroy(owner.GameObject);
        _harness.StepFrames(40, 0.1);
        Assert.Equal(1, owner.Ticks);
    }

    private static IEnumerator Wait(object? wait, Action then)
    {
        yield return wait;
        then();
    }

    private IEnumerator EveryEndOfFrame(List<string> journal, int times)
    {
        for (var i = 0; i < times; i++)
        {
            yield return WaitForEndOfFrame.Instance;
            journal.Add($"end {_harness.Scene.Time.FrameCount}");
        }
    }

    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    private static IEnumerator Nesting(List<string> reached)
    {
        yield return Inner(reached);
        reached.Add("outer");
    }

    private static IEnumerator Inner(List<string> reached)
    {
        yield return null;
        reached.Add("inner");
    }

    private sealed class TimerOwner : Component
    {
        public int Ticks;

        public void Tick() => Ticks++;
    }
}
