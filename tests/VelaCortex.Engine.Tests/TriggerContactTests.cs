using System.Numerics;

namespace VelaCortex.Engine.Tests;

public class TriggerContactTests
{
    private static readonly Vector3 Far = new(10, 0, 0);
    private static readonly int[] OtherLayers = [8, 9, 0, 31];
    private readonly SceneHarness _harness = new();
    private readonly List<string> _journal = [];
    private readonly HookRecorder _zone;
    private readonly HookRecorder _hand;

    public TriggerContactTests()
    {
        _zone = _harness.Record("zone", _journal);
        _zone.GameObject.AddComponent(new BoxCollider { IsTrigger = true });
        _hand = _harness.Record("hand", _journal);
        _hand.GameObject.AddComponent(new SphereCollider { Radius = 0.1f });
        _hand.Transform.Position = Far;
        _harness.StepFrames();
        _journal.Clear();
    }

    [Fact]
    public void Both_sides_get_enter_then_stay_every_step_then_exit()
    {
        _hand.Transform.Position = new Vector3(0.55f, 0, 0);
        _harness.StepFrames(2);
        _hand.Transform.Position = Far;
        _harness.StepFrames(2);

        Assert.Equal(
            ["zone.enter hand", "hand.enter zone", "zone.stay hand", "hand.stay zone", "zone.exit hand", "hand.exit zone"],
            _journal.Where(e => !e.EndsWith(".frame", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    public void The_other_side_gets_an_exit_when_a_touching_object_goes(string how)
    {
        _hand.Transform.Position = Vector3.Zero;
        _harness.StepFrames();
        _journal.Clear();

        switch (how)
        {
            case "deactivate":
                _hand.GameObject.SetActive(false);
                break;
            case "destroy":
                _harness.Scene.Destroy(_hand.GameObject);
                break;
            default:
                _hand.GameObject.GetComponent<SphereCollider>()!.Enabled = false;
                break;
        }

        _harness.StepFrames(2);

        var contacts = _journal.Where(e => !e.EndsWith(".frame", StringComparison.Ordinal) && !e.EndsWith(".destroyed", StringComparison.Ordinal));
        Assert.Equal(how == "disable collider" ? ["zone.exit hand", "hand.exit zone"] : ["zone.exit hand"], contacts);
    }

    [Theory]
    [InlineData("moves", new[] { "zone.stay hand", "hand.stay zone", "zone.exit other", "other.exit zone" })]
    [InlineData("is deactivated", new[] { "zone.stay hand", "hand.stay zone", "zone.exit other" })]
    public void A_contact_hook_that_takes_another_toucher_away_while_all_stand_still_ends_that_contact_in_the_same_step(string how, string[] expected)
    {
        var other = _harness.Record("other", _journal);
        other.GameObject.AddComponent(new SphereCollider { Radius = 0.1f });
        _hand.Transform.Position = new Vector3(0.4f, 0, 0);
        other.Transform.Position = new Vector3(-0.4f, 0, 0);
        _harness.StepFrames(3);
        _journal.Clear();

        _hand.OnStayAction = how == "moves" ? () => other.Transform.Position = Far : () => other.GameObject.SetActive(false);
        _harness.StepFrames();

        Assert.Equal(expected, _journal.Where(e => !e.EndsWith(".frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_inactive_object_neither_gets_nor_gives_contacts()
    {
        _hand.GameObject.SetActive(false);
        _hand.Transform.Position = Vector3.Zero;
        _harness.StepFrames(2);
        Assert.DoesNotContain(_journal, e => e.Contains("enter", StringComparison.Ordinal) || e.Contains("stay", StringComparison.Ordinal));

        _hand.GameObject.SetActive(true);
        _harness.StepFrames();
        Assert.Contains("zone.enter hand", _journal);
    }

    [Fact]
    public void Two_solid_colliders_make_no_contact()
    {
        _zone.GameObject.GetComponent<BoxCollider>()!.IsTrigger = false;
        _hand.Transform.Position = Vector3.Zero;

        _harness.StepFrames(2);

        Assert.All(_journal, e => Assert.EndsWith(".frame", e, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(3, 5, false, false)]
    [InlineData(5, 3, false, false)]
    [InlineData(3, 3, false, true)]
    [InlineData(3, 5, true, true)]
    public void Layers_the_matrix_keeps_apart_make_no_contact(int zoneLayer, int handLayer, bool allowed, bool contact)
    {
        _harness.Scene.Physics.CollisionMatrix.SetCollides(3, 5, allowed);
        _zone.GameObject.Layer = zoneLayer;
        _hand.GameObject.Layer = handLayer;
        _hand.Transform.Position = Vector3.Zero;

        _harness.StepFrames();

        Assert.Equal(contact, _journal.Contains("zone.enter hand"));
    }

    [Fact]
    public void A_layer_that_collides_only_with_one_keeps_away_all_others_including_its_own()
    {
        var matrix = _harness.Scene.Physics.CollisionMatrix;
        matrix.CollideOnlyWith(9, Layers.Mask(8));

        Assert.Equal(
            [(8, true), (9, false), (0, false), (31, false)],
            OtherLayers.Select(other => (other, matrix.Collides(other, 9))));
        Assert.True(matrix.Collides(0, 8));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_refused(int layer)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _hand.GameObject.Layer = layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => _harness.Scene.Physics.CollisionMatrix.SetCollides(layer, 0, false));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_crowd_makes_exactly_the_contacts_of_testing_every_pair_in_the_same_order(int seed)
    {
        var harness = new SceneHarness();
        var journal = new List<string>();
        var random = new Random(seed);
        var colliders = new List<Collider>();
        var matrix = harness.Scene.Physics.CollisionMatrix;
        for (var i = 0; i < 60; i++)
        {
            var item = harness.Record("c" + i, journal);
            Collider collider = random.Next(2) == 0
                ? new SphereCollider { Radius = 0.05f + (random.NextSingle() * 0.3f), IsTrigger = random.Next(3) == 0 }
                : new BoxCollider { Size = new Vector3(0.1f + random.NextSingle(), 0.1f + random.NextSingle(), 0.1f + random.NextSingle()), IsTrigger = random.Next(3) == 0 };
            colliders.Add(item.GameObject.AddComponent(collider));
        }

        // Between steps everything moves, or nothing, or one thing changes that the broad phase must notice.
        string[] changes = ["all move", "nothing", "one moves", "nothing", "one turns trigger", "one grows", "one leaves its layer's partners", "one joins it there", "matrix lets them meet again", "one is deactivated", "one is disabled", "the last is deactivated", "all move", "nothing"];
        var layered = colliders[random.Next(colliders.Count)];
        layered.GameObject.Layer = 3;
        foreach (var change in changes)
        {
            var picked = colliders[random.Next(colliders.Count)];
            switch (change)
            {
                case "all move":
                    foreach (var collider in colliders)
                    {
                        collider.Transform.Position = new Vector3(random.NextSingle() * 4f, random.NextSingle() * 2f, random.NextSingle() * 2f);
                    }

                    break;
                case "one moves": picked.Transform.Position += new Vector3(0.3f, 0f, 0f); break;
                case "one turns trigger": picked.IsTrigger = !picked.IsTrigger; break;
                case "one grows" when picked is SphereCollider sphere: sphere.Radius *= 3f; break;
                case "one grows": ((BoxCollider)picked).Size *= 3f; break;
                case "one leaves its layer's partners": matrix.CollideOnlyWith(3, 1 << 3); break;
                case "one joins it there": picked.GameObject.Layer = 3; break;
                case "matrix lets them meet again": matrix.CollideOnlyWith(3, Layers.AllLayers); break;
                case "one is deactivated": picked.GameObject.SetActive(false); break;
                case "one is disabled": picked.Enabled = false; break;
                case "the last is deactivated": colliders.Last(c => c.IsLive).GameObject.SetActive(false); break;
                default: break;
            }

            journal.Clear();
            harness.StepFrames();

            var expected = new List<string>();
            for (var i = 0; i < colliders.Count; i++)
            {
                for (var j = i + 1; j < colliders.Count; j++)
                {
                    var (a, b) = (colliders[i], colliders[j]);
                    if ((a.IsTrigger || b.IsTrigger) && a.IsLive && b.IsLive && matrix.Collides(a.GameObject.Layer, b.GameObject.Layer) && a.Overlaps(b))
                    {
                        var (trigger, other) = a.IsTrigger ? (a, b) : (b, a);
                        expected.Add($"{trigger.GameObject.Name}.* {other.GameObject.Name}");
                        expected.Add($"{other.GameObject.Name}.* {trigger.GameObject.Name}");
                    }
                }
            }

            var contacts = journal.Where(e => e.Contains(".enter ", StringComparison.Ordinal) || e.Contains(".stay ", StringComparison.Ordinal))
                .Select(e => e.Replace(".enter ", ".* ", StringComparison.Ordinal).Replace(".stay ", ".* ", StringComparison.Ordinal));
            Assert.True(expected.Count > 10, "the crowd should touch somewhere");
            Assert.Equal(expected, contacts);
        }
    }
}
