namespace VelaCortex.Engine.Tests;

public class LifecycleTests
{
    private readonly SceneHarness _harness = new();
    private readonly List<string> _journal = [];

    [Fact]
    public void Every_wake_runs_before_any_start_and_starts_before_the_first_frame()
    {
        _harness.Record("a", _journal);
        _harness.Record("b", _journal);

        _harness.StepFrames();

        Assert.Equal(["a.wake", "b.wake", "a.start", "b.start", "a.frame", "b.frame"], _journal);
    }

    [Fact]
    public void A_component_created_by_a_wake_hook_wakes_before_the_first_start()
    {
        var spawner = _harness.Scene.CreateObject("spawner").AddComponent(new SpawnOnWake(_journal));
        _harness.Record("a", _journal);

        _harness.StepFrames();

        Assert.Equal(["a.wake", "spawned.wake", "a.start", "spawned.start", "a.frame", "spawned.frame"], _journal);
        Assert.NotNull(spawner.Spawned);
    }

    [Fact]
    public void An_object_activated_later_wakes_and_starts_then_and_an_inactive_one_gets_no_frames()
    {
        var late = _harness.Record("late", _journal);
        late.GameObject.SetActive(false);
        var child = _harness.Record("child", _journal, late.GameObject);
        _harness.StepFrames(3);
        Assert.Empty(_journal);

        late.GameObject.SetActive(true);
        _harness.StepFrames();
        Assert.Equal(["late.wake", "child.wake", "late.start", "child.start", "late.frame", "child.frame"], _journal);

        late.GameObject.SetActive(false);
        _harness.StepFrames(2);
        late.GameObject.SetActive(true);
        _harness.StepFrames();
        Assert.Equal(2, late.Frames);
        Assert.Equal(2, child.Frames);
        Assert.Single(_journal, "late.wake");
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("a move under an active parent")]
    public void A_waiting_component_wakes_in_the_frame_after_its_object_becomes_active_however_that_happens(string how)
    {
        var hidden = _harness.Scene.CreateObject("hidden");
        hidden.SetActive(false);
        var waiting = _harness.Record("waiting", _journal, hidden);
        if (how == "itself")
        {
            hidden.SetActive(true);
            waiting.GameObject.SetActive(false);
        }

        var shown = _harness.Scene.CreateObject("shown");
        _harness.StepFrames(3);
        Assert.Empty(_journal);

        switch (how)
        {
            case "itself": waiting.GameObject.SetActive(true); break;
            case "its parent": hidden.SetActive(true); break;
            default: waiting.Transform.SetParent(shown.Transform); break;
        }

        _harness.StepFrames();
        Assert.Equal(["waiting.wake", "waiting.start", "waiting.frame"], _journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_hook_starts_in_the_next_frame()
    {
        var host = _harness.Record("host", _journal);
        HookRecorder? added = null;
        host.OnFrameAction = () =>
        {
            if (added is null)
            {
                added = host.GameObject.AddComponent(new HookRecorder { Label = "added", Journal = _journal });
            }
        };

        _harness.StepFrames();
        Assert.Equal(["host.wake", "host.start", "host.frame"], _journal);

        _harness.StepFrames();
        Assert.Equal(["host.wake", "host.start", "host.frame", "added.wake", "added.start", "host.frame", "added.frame"], _journal);
    }

    [Theory]
    [InlineData(Thrower.Hook.Wake)]
    [InlineData(Thrower.Hook.Start)]
    [InlineData(Thrower.Hook.Frame)]
    public void A_hook_that_throws_is_logged_at_error_level_and_the_others_still_run(Thrower.Hook hook)
    {
        _harness.Scene.CreateObject("thrower").AddComponent(new Thrower(hook));
        var after = _harness.Record("after", _journal);

        _harness.StepFrames(2);

        Assert.Equal(["after.wake", "after.start", "after.frame", "after.frame"], _journal);
        Assert.Contains(_harness.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains($"boom in {hook}", StringComparison.Ordinal));
        Assert.Equal(2, after.Frames);
    }

    [Fact]
    public void Destroying_an_object_takes_its_children_and_ends_their_hooks()
    {
        var parent = _harness.Record("parent", _journal);
        var child = _harness.Record("child", _journal, parent.GameObject);
        _harness.StepFrames();
        _journal.Clear();

        _harness.Scene.Destroy(parent.GameObject);
        _harness.StepFrames();

        Assert.Equal(["child.destroyed", "parent.destroyed"], _journal);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.DoesNotContain(child.GameObject, _harness.Scene.Objects);
        Assert.Null(_harness.Scene.FindFirst<HookRecorder>());
    }

    [Fact]
    public void An_object_destroyed_by_an_earlier_frame_hook_gets_no_frame_in_that_frame()
    {
        var first = _harness.Record("first", _journal);
        var second = _harness.Record("second", _journal);
        _harness.StepFrames();
        first.OnFrameAction = () => _harness.Scene.Destroy(second.GameObject);

        _harness.StepFrames();

        Assert.Equal(1, second.Frames);
    }

    [Fact]
    public void A_destroy_hook_that_throws_does_not_stop_the_rest_of_the_tree_from_going()
    {
        var parent = _harness.Record("parent", _journal);
        _harness.Scene.CreateObject("thrower", parent.GameObject).AddComponent(new Thrower(Thrower.Hook.Destroyed));
        _harness.StepFrames();

        _harness.Scene.Destroy(parent.GameObject);

        Assert.Contains("parent.destroyed", _journal);
        Assert.True(parent.GameObject.IsDestroyed);
        Assert.Contains(_harness.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom in Destroyed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_of_another_object_is_refused_and_not_listed()
    {
        var owned = _harness.Add<HookRecorder>("owner");
        var other = _harness.Scene.CreateObject("other");

        Assert.Throws<InvalidOperationException>(() => other.AddComponent(owned));
        Assert.Empty(other.Components);
    }

    [Fact]
    public void FindFirst_returns_the_first_live_component_in_creation_order()
    {
        var first = _harness.Add<HookRecorder>("first");
        var second = _harness.Add<HookRecorder>("second");
        Assert.Same(first, _harness.Scene.FindFirst<HookRecorder>());

        _harness.Scene.Destroy(first.GameObject);

        Assert.Same(second, _harness.Scene.FindFirst<HookRecorder>());
    }

    public sealed class Thrower(Thrower.Hook hook) : Component
    {
        public enum Hook
        {
            Wake,
            Start,
            Frame,
            Destroyed,
        }

        protected override void OnWake() => ThrowIf(Hook.Wake);

        protected override void OnStart() => ThrowIf(Hook.Start);

        protected override void OnFrame() => ThrowIf(Hook.Frame);

        protected override void OnDestroyed() => ThrowIf(Hook.Destroyed);

        private void ThrowIf(Hook current)
        {
            if (current == hook)
            {
                throw new InvalidOperationException($"boom in {current}");
            }
        }
    }

    private sealed class SpawnOnWake(List<string> journal) : Component
    {
        public HookRecorder? Spawned { get; private set; }

        protected override void OnWake()
            => Spawned = GameObject.AddComponent(new HookRecorder { Label = "spawned", Journal = journal });
    }
}
