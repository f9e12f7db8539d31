using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Anatomy;

public sealed class SliceManagerTests
{
    private static readonly Vector3 InZone = new(0.2f, 1.1f, 0.3f);

    [Fact]
    public void Start_up_parks_the_plane_above_the_model_with_the_Y_button_active()
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();

        Assert.Equal(new Vector4(0f, 101f, 0f, 0f), fixture.PlanePosition());
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), fixture.PlaneNormal());
        Assert.Equal(new Vector3(0f, 101f, 0f), fixture.Slicer.lastReferencePosition);
        Assert.Equal(new Vector3(0f, 101f, 0f), fixture.Slicer.hatches[0].Position);
        Assert.Equal(Quaternion.Identity, fixture.Slicer.hatches[0].Rotation);
        Assert.Equal([false, true, false], [fixture.Slicer.XButton!.savedState, fixture.Slicer.YButton!.savedState, fixture.Slicer.ZButton!.savedState]);
        Assert.Empty(fixture.Published("/vr/slice"));
    }

    [Theory]
    [InlineData(true, true, null, null)]
    [InlineData(false, true, "Error! SliceManager collider is not trigger!", null)]
    [InlineData(true, false, null, "Error! SliceManager rigidbody is not kinematic!")]
    [InlineData(false, false, "Error! SliceManager collider is not trigger!", "Error! SliceManager rigidbody is not kinematic!")]
    public void Start_up_reports_a_zone_that_is_no_trigger_or_not_kinematic_and_still_parks_the_plane(bool trigger, bool kinematic, string? colliderError, string? bodyError)
    {
        var fixture = new AnatomyFixture(teacher: true, trigger, kinematic).Connected();

        var errors = fixture.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.Equal(new[] { colliderError, bodyError }.OfType<string>(), errors);
        Assert.Equal(new Vector4(0f, 101f, 0f, 0f), fixture.PlanePosition());
    }

    [Theory]
    [InlineData(0.7f, "", false)]
    [InlineData(0.71f, "", true)]
    [InlineData(1f, "Untagged", true)]
    [InlineData(1f, "Arrow", false)]
    [InlineData(1f, "BrainPart", false)]
    [InlineData(1f, "BrainModel", false)]
    public void A_teachers_index_pinch_above_0_7_by_an_untagged_collider_moves_the_plane_to_the_fingertip(float strength, string tag, bool moves)
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        if (tag.Length > 0)
        {
            fixture.FingertipCollider.GameObject.Tag = tag;
        }

        fixture.Tracker.SetFingerPinchStrength(HandFinger.Index, strength);
        fixture.Fingertip.Position = InZone;
        for (var i = 0; i < 4; i++)
        {
            fixture.StepFrames();
        }

        Assert.Equal(moves ? new Vector4(InZone, 0f) : new Vector4(0f, 101f, 0f, 0f), fixture.PlanePosition());
        if (moves)
        {
            Assert.Equal(new Vector3(0f, 1.1f, 0f), fixture.Slicer.hatches[0].Position);
        }
    }

    [Fact]
    public void While_the_pinch_is_held_every_other_physics_step_moves_the_plane()
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        fixture.Tracker.SetFingerPinchStrength(HandFinger.Index, 1f);
        var moved = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            var tip = new Vector3(0f, 0.9f + (i * 0.02f), 0f);
            fixture.Fingertip.Position = tip;
            fixture.StepFrames();
            moved.Add(fixture.Slicer.lastReferencePosition == tip);
        }

        // The first contact step is an enter, not a stay; from then on moves and clears alternate.
        Assert.Equal([false, true, false, true, false, true], moved);
    }

    [Fact]
    public void A_students_contact_and_pinch_never_move_the_plane()
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        fixture.Tracker.SetFingerPinchStrength(HandFinger.Index, 1f);
        fixture.Fingertip.Position = InZone;
        for (var i = 0; i < 5; i++)
        {
            fixture.StepFrames();
        }

        Assert.Equal(new Vector4(0f, 101f, 0f, 0f), fixture.PlanePosition());
    }

    [Theory]
    [InlineData("X", 1f, 0f, 0f, true, false, false)]
    [InlineData("Y", 0f, -1f, 0f, false, true, false)]
    [InlineData("Z", 0f, 0f, 1f, false, false, true)]
    public void A_direction_button_takes_effect_at_the_next_move_and_turns_the_hatch(string button, float x, float y, float z, bool xActive, bool yActive, bool zActive)
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        var slicer = fixture.Slicer;
        var direction = new Vector3(x, y, z);
        Action select = button switch { "X" => slicer.SelectDirectionPosX, "Y" => slicer.SelectDirectionNegY, _ => slicer.SelectDirectionPosZ };

        select();

        Assert.Equal(direction, slicer.sliceDirections[0]);
        Assert.Equal([xActive, yActive, zActive], [slicer.XButton!.savedState, slicer.YButton!.savedState, slicer.ZButton!.savedState]);
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), fixture.PlaneNormal());

        slicer.AdjustSlice(InZone, 0);

        Assert.Equal(new Vector4(-direction, 0f), fixture.PlaneNormal());
        AssertClose(-direction, slicer.hatches[0].Up);
        // The hatch sits where the plane crosses the line through the centre along the direction.
        AssertClose(AnatomyFixture.ZoneCenter + (Vector3.Dot(InZone - AnatomyFixture.ZoneCenter, direction) * direction), slicer.hatches[0].Position);
    }

    [Theory]
    [InlineData("X", 0f, 0f, -1f)]
    [InlineData("Y", 0f, -1f, 0f)]
    [InlineData("Z", 1f, 0f, 0f)]
    public void On_a_model_turned_a_quarter_about_the_vertical_a_cut_runs_along_the_models_own_axis(string button, float x, float y, float z)
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        var slicer = fixture.Slicer;
        var model = fixture.Scene.CreateObject("BrainModel");
        model.Transform.Rotation = Rotations.AngleAxis(30f, Vector3.UnitY);
        slicer.modelTurn = model.AddComponent(new ModelTurn { typeMan = fixture.Harness.Role });
        fixture.StepFrames();
        slicer.modelTurn.TurnBy(90f, 0f, Vector3.UnitX);
        Action select = button switch { "X" => slicer.SelectDirectionPosX, "Y" => slicer.SelectDirectionNegY, _ => slicer.SelectDirectionPosZ };

        select();

        // The start's own 30 degrees are not a turn: only the teacher's quarter turns the axes.
        AssertClose(new Vector3(x, y, z), slicer.sliceDirections[0]);
    }

    [Fact]
    public void Moves_are_published_at_most_once_per_0_4_seconds_and_a_refused_one_is_never_sent_later()
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        fixture.StepFrameAfter(0.1);

        fixture.Slicer.AdjustSlice(new Vector3(0.1f, 1.25f, -0.3f), 0);
        fixture.StepFrameAfter(0.1);
        fixture.Slicer.AdjustSlice(new Vector3(0.1f, 1.2f, -0.3f), 0);
        fixture.StepFrameAfter(0.1);
        fixture.StepFrameAfter(0.1);
        fixture.StepFrameAfter(0.1);
        fixture.StepFrameAfter(0.05);
        Assert.Equal(["(0.00, -1.00, 0.00)- 0- (0.10, 1.25, -0.30)"], fixture.Published("/vr/slice"));

        fixture.Slicer.SelectModel(1);
        fixture.Slicer.AdjustSlice(new Vector3(0f, 0.95f, 0f), 1);

        Assert.Equal(["(0.00, -1.00, 0.00)- 0- (0.10, 1.25, -0.30)", "(0.00, -1.00, 0.00)- 1- (0.00, 0.95, 0.00)"], fixture.Published("/vr/slice"));
    }

    [Fact]
    public void A_student_glides_to_a_received_plane_over_the_slice_cooldown_and_holds_it()
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        var target = new Vector3(0f, 1.1f, 0f);

        fixture.Client.Deliver(fixture.Harness.Room("/vr/slice"), "(0.00, -1.00, 0.00)- 0- (0.00, 1.10, 0.00)");
        fixture.StepFrameAfter(0.1);
        var trail = new List<float> { fixture.Slicer.lastReferencePosition.Y };
        for (var i = 0; i < 6; i++)
        {
            fixture.StepFrameAfter(0.1);
            trail.Add(fixture.Slicer.lastReferencePosition.Y);
        }

        // Each frame closes the fraction t of the remaining gap, t growing by 0.25 per 0.1 s.
        Assert.Equal(101f - (99.9f * 0.25f), trail[0], 3);
        Assert.True(trail[1] > target.Y + 1f, $"still on the way after 0.2 s: {trail[1]}");
        Assert.All(trail.Skip(3), y => Assert.Equal(target.Y, y, 5));
        Assert.Equal(new Vector4(target, 0f), fixture.PlanePosition());
        Assert.Equal(target, fixture.Slicer.hatches[0].Position);
        Assert.Empty(fixture.Published("/vr/slice"));
    }

    [Theory]
    [InlineData("(0.00, -1.00, 0.00)- 0- (NaN, NaN, NaN)", "slice position x")]
    [InlineData("(0.00, -1.00, 0.00)- 0- (0.00, Infinity, 0.00)", "slice position y")]
    [InlineData("(0.00, -1.00, 0.00)- 0- (0.00, 1.00, 1e39)", "slice position z")]
    [InlineData("(0.00, -Infinity, 0.00)- 0- (0.00, 1.10, 0.00)", "slice direction y")]
    [InlineData("(NaN, -1.00, 0.00)- 0- (0.00, 1.10, 0.00)", "slice direction x")]
    [InlineData("(0.00, -1.00, 0.00)- 0- (0.00, 3e38, 0.00)", "out of range")]
    [InlineData("(0.00, -3e20, 0.00)- 0- (0.00, 1.10, 0.00)", "finite vector")]
    public void A_non_finite_slice_is_malformed_and_the_next_valid_slice_still_cuts(string malformed, string named)
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        var target = new Vector3(0f, 1.05f, 0f);

        fixture.Client.Deliver(fixture.Harness.Room("/vr/slice"), malformed);
        fixture.StepFrameAfter(0.1);
        Assert.Contains(fixture.Harness.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(named, StringComparison.Ordinal));
        Assert.True(Vectors.IsFinite(fixture.Receiver.slicePosition) && Vectors.IsFinite(fixture.Receiver.sliceDirection), "the receiver's plane stays finite");
        Assert.True(Vectors.IsFinite(fixture.Slicer.lastReferencePosition) && Vectors.IsFinite(fixture.Slicer.sliceDirections[0]), "the slicer's plane stays finite");

        fixture.Client.Deliver(fixture.Harness.Room("/vr/slice"), "(0.00, -1.00, 0.00)- 0- (0.00, 1.05, 0.00)");
        for (var i = 0; i < 6; i++)
        {
            fixture.StepFrameAfter(0.1);
        }

        Assert.Equal(target, fixture.Slicer.lastReferencePosition);
        Assert.Equal(new Vector4(target, 0f), fixture.PlanePosition());
        Assert.Equal(target, fixture.Slicer.hatches[0].Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_slice_cooldown_of_zero_or_less_jumps_to_the_received_plane(float cooldown)
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        fixture.Slicer.sliceCooldown = cooldown;

        fixture.Harness.Receive(fixture.Harness.Room("/vr/slice"), "(0.00, -1.00, 0.00)- 0- (0.00, 1.10, 0.00)");

        Assert.Equal(new Vector4(0f, 1.1f, 0f, 0f), fixture.PlanePosition());
    }

    [Fact]
    public void A_received_slice_for_model_1_is_drawn_on_model_1_with_its_own_direction_and_model_0_stays_parked()
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        fixture.Slicer.sliceCooldown = 0f;

        fixture.Harness.Receive(fixture.Harness.Room("/vr/slice"), "(1.00, 0.00, 0.00)- 1- (0.05, 0.90, 0.10)");
        fixture.StepFrames();

        var slicer = fixture.Slicer;
        Assert.Equal(1, slicer.currentSliceIndex);
        Assert.Equal([new Vector3(0f, -1f, 0f), Vector3.UnitX], slicer.sliceDirections);
        Assert.Equal(new Vector4(0.05f, 0.9f, 0.1f, 0f), fixture.PlanePosition(1));
        Assert.Equal(new Vector4(-1f, 0f, 0f, 0f), fixture.PlaneNormal(1));
        Assert.Equal(new Vector4(0f, 101f, 0f, 0f), fixture.PlanePosition(0));
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), fixture.PlaneNormal(0));

        // Model 1's hatch, on the line through model 1's centre (0, 0.8, 0.2) along its own direction, facing against it.
        AssertClose(new Vector3(0.05f, 0.8f, 0.2f), slicer.hatches[1].Position);
        AssertClose(-Vector3.UnitX, slicer.hatches[1].Up);
        Assert.Equal(new Vector3(1f, 0f, 0f), fixture.Receiver.sliceDirection);
        Assert.Equal(1, fixture.Receiver.sliceIdx);
        Assert.Equal(new Vector3(0.05f, 0.9f, 0.1f), fixture.Receiver.slicePosition);
    }

    [Fact]
    public void A_glide_on_another_model_starts_from_that_models_own_plane()
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        fixture.Harness.Receive(fixture.Harness.Room("/vr/slice"), "(0.00, -1.00, 0.00)- 0- (0.00, 1.00, 0.00)");
        fixture.StepFrameAfter(0.25);
        fixture.StepFrameAfter(0.25);

        fixture.Client.Deliver(fixture.Harness.Room("/vr/slice"), "(0.00, -1.00, 0.00)- 1- (0.00, 0.70, 0.20)");
        fixture.StepFrameAfter(0.1);

        // A quarter of the way down from model 1's parked plane, not from model 0's cut at 1.0; model 0 keeps its cut.
        Assert.Equal(101f - (100.3f * 0.25f), fixture.PlanePosition(1).Y, 3);
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), fixture.PlanePosition(0));
        fixture.StepFrameAfter(0.25);
        fixture.StepFrameAfter(0.25);
        Assert.Equal(new Vector4(0f, 0.7f, 0.2f, 0f), fixture.PlanePosition(1));
    }

    [Fact]
    public void A_received_slice_with_index_0_overwrites_the_only_direction()
    {
        var fixture = new AnatomyFixture(teacher: false);
        fixture.Slicer.sliceDirections = [new Vector3(0f, -1f, 0f)];
        fixture.Connected();

        fixture.Harness.Receive(fixture.Harness.Room("/vr/slice"), "(0.00, 0.00, 1.00)- 0- (0.00, 1.00, 0.00)");

        Assert.Equal([Vector3.UnitZ], fixture.Slicer.sliceDirections);
    }

    [Fact]
    public void On_the_teachers_headset_a_received_slice_selects_the_direction_but_starts_no_glide()
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();

        fixture.Harness.Receive(fixture.Harness.Room("/vr/slice"), "(1.00, 0.00, 0.00)- 0- (0.00, 1.00, 0.00)");
        fixture.StepFrames();

        Assert.Equal(Vector3.UnitX, fixture.Slicer.sliceDirections[0]);
        Assert.False(fixture.Slicer.hasReceivedSlice);
        Assert.Equal(new Vector4(0f, 101f, 0f, 0f), fixture.PlanePosition());
    }

    [Theory]
    [InlineData("(1.00, x, 0.00)- 0- (0.00, 1.00, 0.00)", false)]
    [InlineData("(1.00, 0.00)- 0- (0.00, 1.00, 0.00)", false)]
    [InlineData("(1.00, 0.00, 0.00)- one- (0.00, 1.00, 0.00)", false)]
    [InlineData("(1.00, 0.00, 0.00)- 2- (0.00, 1.00, 0.00)", false)]
    [InlineData("(1.00, 0.00, 0.00)- -1- (0.00, 1.00, 0.00)", false)]
    [InlineData("(1.00, 0.00, 0.00)- 1- (0.00, 1.00)", true)]
    [InlineData("(1.00, 0.00, 0.00)- 1", true)]
    public void A_malformed_slice_is_reported_and_starts_no_glide_and_only_a_bad_position_keeps_the_selected_direction(string payload, bool directionSelected)
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();

        fixture.Harness.Receive(fixture.Harness.Room("/vr/slice"), payload);
        fixture.StepFrames();

        var slicer = fixture.Slicer;
        Assert.Contains(fixture.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.False(slicer.hasReceivedSlice);
        Assert.Equal(directionSelected ? 1 : 0, slicer.currentSliceIndex);
        Assert.Equal(directionSelected ? Vector3.UnitX : new Vector3(0f, -1f, 0f), slicer.sliceDirections[1]);
        Assert.Equal(new Vector4(0f, 101f, 0f, 0f), fixture.PlanePosition());

        fixture.Harness.Receive(fixture.Harness.Room("/vr/slice"), "(0.00, -1.00, 0.00)- 0- (0.00, 1.10, 0.00)");
        Assert.True(slicer.hasReceivedSlice);
    }

    [Fact]
    public void Resuming_re_applies_each_models_plane_and_pausing_does_nothing()
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        fixture.Slicer.AdjustSlice(InZone, 0);
        fixture.Slicer.SelectModel(1);
        fixture.Slicer.SelectDirectionPosX();
        fixture.Slicer.AdjustSlice(new Vector3(0.1f, 0.9f, 0.2f), 1);
        fixture.Slicer.SelectDirectionPosZ();
        foreach (var slice in fixture.Slicer.slices)
        {
            slice.Material.SetVector(SliceManager.PlanePositionProperty, Vector4.Zero);
            slice.Material.SetVector(SliceManager.PlaneNormalProperty, Vector4.Zero);
        }

        fixture.Scene.SetPaused(true);
        Assert.Equal(Vector4.Zero, fixture.PlanePosition());
        fixture.Scene.SetPaused(false);

        Assert.Equal(new Vector4(InZone, 0f), fixture.PlanePosition(0));
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), fixture.PlaneNormal(0));
        Assert.Equal(new Vector4(0.1f, 0.9f, 0.2f, 0f), fixture.PlanePosition(1));

        // Drawn as it was cut (along x); the z chosen since then waits for the next move.
        Assert.Equal(new Vector4(-1f, 0f, 0f, 0f), fixture.PlaneNormal(1));
        Assert.Equal(Vector3.UnitZ, fixture.Slicer.sliceDirections[1]);
    }

    [Fact]
    public void The_distance_along_an_axis_is_signed()
    {
        Assert.Equal(0.1f, SliceManager.VectorDistanceAxis(new Vector3(0f, 1f, 0f), new Vector3(5f, 0.9f, -2f), new Vector3(0f, -1f, 0f)), 6);
        Assert.Equal(-0.3f, SliceManager.VectorDistanceAxis(new Vector3(0.5f, 0f, 0f), new Vector3(0.2f, 7f, 7f), Vector3.UnitX), 6);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) => Tolerant.AssertNear(expected, actual, 1e-5f);
}
