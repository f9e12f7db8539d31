using System.Numerics;

namespace VelaCortex.Engine.Tests;

public class InstantiateTests
{
    private readonly SceneHarness _harness = new();
    private readonly GameObject _template;
    private readonly Holder _holder;
    private readonly Probe _childProbe;
    private readonly GameObject _outside;

    public InstantiateTests()
    {
        _outside = _harness.Scene.CreateObject("outside");
        _template = _harness.Scene.CreateObject("template");
        _template.SetActive(false);
        _template.Transform.LocalPosition = new Vector3(0, 1, 0);
        var child = _harness.Scene.CreateObject("child", _template);
        _childProbe = child.AddComponent<Probe>();
        _holder = _template.AddComponent<Holder>();
        _holder.childProbe = _childProbe;
        _holder.outside = _outside;
        _holder.numbers = [1, 2];
        _holder.probes = [_childProbe];
        _holder.weights = [0.5f];
        _holder.pressed.AddListener(_childProbe.Hit);
        _holder.pressed.AddListener(_holder.Count);
    }

    [Fact]
    public void References_into_the_template_point_into_the_copy_and_others_stay()
    {
        var copy = _harness.Scene.Instantiate(_template);

        var holder = copy.GetComponent<Holder>()!;
        var copiedProbe = copy.GetComponentInFirstChild<Probe>();
        Assert.NotNull(copiedProbe);
        Assert.NotSame(_childProbe, copiedProbe);
        Assert.Same(copiedProbe, holder.childProbe);
        Assert.Same(copiedProbe, Assert.Single(holder.probes));
        Assert.Same(_outside, holder.outside);
    }

    [Fact]
    public void Lists_arrays_and_event_lists_are_copied_not_shared()
    {
        var holder = _harness.Scene.Instantiate(_template).GetComponent<Holder>()!;

        holder.numbers.Add(3);
        holder.weights[0] = 9f;
        holder.pressed.AddListener(() => { });

        Assert.Equal([1, 2], _holder.numbers);
        Assert.Equal([0.5f], _holder.weights);
        Assert.Equal(2, _holder.pressed.Count);

        // The copied listeners call the copy's components.
        holder.pressed.Invoke();
        Assert.Equal(0, _childProbe.Hits);
        Assert.Equal(0, _holder.Presses);
        Assert.Equal(1, holder.childProbe!.Hits);
        Assert.Equal(1, holder.Presses);
    }

    [Fact]
    public void A_copy_made_as_a_child_keeps_the_local_pose_and_wakes_only_once_active()
    {
        var parent = _harness.Scene.CreateObject("menu");
        parent.Transform.Position = new Vector3(5, 0, 0);

        var copy = _harness.Scene.Instantiate(_template, parent);
        _harness.StepFrames();
        var holder = copy.GetComponent<Holder>()!;

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(5, 1, 0), copy.Transform.Position);
        Assert.Equal(ComponentState.Created, holder.State);

        copy.SetActive(true);
        _harness.StepFrames();
        Assert.Equal(ComponentState.Started, holder.State);
        Assert.Equal(ComponentState.Created, _holder.State);
    }

    [Fact]
    public void A_copied_collider_holds_its_own_place_after_the_template_was_asked_for_its_bounds()
    {
        var box = _template.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f) });
        var before = box.WorldBounds;
        var parent = _harness.Scene.CreateObject("shelf");
        parent.Transform.Position = new Vector3(3, 0, 0);

        var copy = _harness.Scene.Instantiate(_template, parent).GetComponent<BoxCollider>()!;

        Assert.Equal(new Vector3(3, 1, 0), copy.WorldBounds.Center);
        Assert.Equal(before, box.WorldBounds);
    }

    [Fact]
    public void A_copied_video_player_plays_on_its_own()
    {
        var player = _template.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("intro", 10);
        var copy = _harness.Scene.Instantiate(_template).GetComponent<VideoPlayer>()!;

        copy.Play();

        Assert.True(copy.IsPlaying);
        Assert.False(player.IsPlaying);
    }

    private sealed class Holder : Component
    {
        public Probe? childProbe;
        public GameObject? outside;
        public List<int> numbers = [];
        public List<Probe> probes = [];
        public float[] weights = [];
        public EventList pressed = new();

        public int Presses { get; private set; }

        public void Count() => Presses++;
    }

    private sealed class Probe : Component
    {
        public int Hits { get; private set; }

        public void Hit() => Hits++;
    }
}
