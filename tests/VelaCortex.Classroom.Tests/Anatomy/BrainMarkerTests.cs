using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Anatomy;

public sealed class BrainMarkerTests
{
    private static readonly Quaternion Turned = Quaternion.Normalize(new Quaternion(0f, 0.38268f, 0f, 0.92388f));

    [Theory]
    [InlineData(0.7f, 0.5f, null)]
    [InlineData(0.71f, 0.5f, "(0.00, 1.00, -0.50)- (0.00000, 0.38268, 0.00000, 0.92388)")]
    [InlineData(0.71f, 0.7f, "(0.00, 1.00, -0.70)- (0.00000, 0.38268, 0.00000, 0.92388)")]
    [InlineData(1f, 0.8f, null)]
    public void The_teachers_marker_follows_the_fingertip_only_while_the_middle_finger_pinches_near_the_model(float strength, float distance, string? published)
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        fixture.StepFrameAfter(0.1);
        var tip = AnatomyFixture.ZoneCenter + new Vector3(0f, 0f, -distance);
        fixture.Fingertip.SetPositionAndRotation(tip, Turned);
        fixture.Tracker.SetFingerPinchStrength(HandFinger.Middle, strength);

        fixture.StepFrames();

        var marker = fixture.Marker;
        var shown = published is not null;
        Assert.Equal(shown, marker.ownRenderer!.Enabled);
        Assert.Equal(shown, marker.childRenderer!.Enabled);
        Assert.Equal(shown ? tip : Vector3.Zero, marker.Transform.Position);
        Assert.Equal(published is null ? [] : [published], fixture.Published("/vr/marker"));
    }

    [Fact]
    public void A_pinch_that_ends_leaves_the_marker_where_and_as_it_was()
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        var tip = AnatomyFixture.ZoneCenter + new Vector3(0f, 0f, -0.3f);
        fixture.Fingertip.Position = tip;
        fixture.Tracker.SetFingerPinchStrength(HandFinger.Middle, 1f);
        fixture.StepFrames();

        fixture.Tracker.SetFingerPinchStrength(HandFinger.Middle, 0f);
        fixture.Fingertip.Position = tip + Vector3.UnitX;
        fixture.StepFrames();

        Assert.True(fixture.Marker.ownRenderer!.Enabled);
        Assert.Equal(tip, fixture.Marker.Transform.Position);
    }

    [Fact]
    public void Two_teacher_frames_0_1_seconds_apart_send_the_marker_and_the_spot_once_each()
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        fixture.Sphere("Shell", AnatomyFixture.ZoneCenter, 0.1f, AnatomyTags.BrainModel);
        fixture.StepFrameAfter(0.1);
        fixture.Fingertip.Position = AnatomyFixture.ZoneCenter + new Vector3(-0.5f, 0f, 0f);
        fixture.Tracker.SetFingerPinchStrength(HandFinger.Middle, 1f);

        fixture.StepFrameAfter(0.1);
        fixture.StepFrameAfter(0.1);
        fixture.StepFrameAfter(0.1);

        Assert.Single(fixture.Published("/vr/marker"));
        Assert.StartsWith("(-0.10, 1.00, 0.00)- ", Assert.Single(fixture.Published("/vr/laser")), StringComparison.Ordinal);
        Assert.True(fixture.Spot.ActiveSelf);
    }

    [Fact]
    public void A_student_shows_nothing_until_the_first_marker_then_glides_to_it_and_shows_its_rotation()
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        fixture.StepFrames();
        Assert.False(fixture.Marker.ownRenderer!.Enabled);

        fixture.Harness.Receive(fixture.Harness.Room("/vr/marker"), "(1.00, 1.00, 1.00)- (0.00000, 0.38268, 0.00000, 0.92388)");
        var marker = fixture.Marker.Transform;
        Assert.True(fixture.Marker.ownRenderer!.Enabled);
        Assert.True(fixture.Marker.childRenderer!.Enabled);
        fixture.StepFrameAfter(0.2);
        AssertClose(new Vector3(0.5f), marker.Position);
        AssertRotation(Turned, marker.Rotation);

        fixture.StepFrameAfter(0.2);
        Assert.Equal(Vector3.One, marker.Position);
        AssertRotation(Turned, marker.Rotation);

        fixture.StepFrameAfter(1.0);
        Assert.Equal(Vector3.One, marker.Position);
    }

    [Fact]
    public void A_second_marker_during_a_glide_jumps_to_the_first_target_and_glides_on_from_there()
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        var topic = fixture.Harness.Room("/vr/marker");
        fixture.Harness.Receive(topic, "(1.00, 1.00, 1.00)- (0.00000, 0.00000, 0.00000, 1.00000)");
        fixture.StepFrameAfter(0.1);
        AssertClose(new Vector3(0.25f), fixture.Marker.Transform.Position);

        fixture.Client.Deliver(topic, "(3.00, 1.00, 1.00)- (0.00000, 0.00000, 0.00000, 1.00000)");
        fixture.StepFrameAfter(0.0);
        Assert.Equal(Vector3.One, fixture.Marker.Transform.Position);
        fixture.StepFrameAfter(0.2);
        AssertClose(new Vector3(2f, 1f, 1f), fixture.Marker.Transform.Position);
    }

    [Fact]
    public void A_marker_that_only_turns_starts_no_glide_and_the_marker_keeps_its_rotation()
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        var topic = fixture.Harness.Room("/vr/marker");
        fixture.Harness.Receive(topic, "(1.00, 1.00, 1.00)- (0.00000, 0.00000, 0.00000, 1.00000)");
        fixture.StepFrameAfter(1.0);

        fixture.Harness.Receive(topic, "(1.00, 1.00, 1.00)- (0.00000, 0.38268, 0.00000, 0.92388)");
        fixture.StepFrameAfter(1.0);

        AssertRotation(Quaternion.Identity, fixture.Marker.Transform.Rotation);
    }

    /// <summary>Along +x from x = -0.5 the ray crosses a shell of radius 0.1 at the zone's centre (x = -0.1 and 0.1), then an inner part behind it (x = 0.25 and 0.35).</summary>
    [Theory]
    [InlineData(AnatomyTags.BrainModel, 1.05f, 0f, -1f, -0.1f)]
    [InlineData(AnatomyTags.BrainModel, 1f, 0f, -1f, -0.1f)]
    [InlineData(AnatomyTags.BrainModel, 0.9f, 0f, -1f, 0.25f)]
    [InlineData(AnatomyTags.BrainModel, 1f, 1f, 0f, 0.1f)]
    [InlineData(AnatomyTags.BrainModel, float.NegativeInfinity, 0f, -1f, -0.1f)]
    [InlineData(AnatomyTags.BrainPart, 0.9f, 0f, -1f, -0.1f)]
    public void The_spot_goes_to_the_first_hit_that_the_cut_has_not_removed(string frontTag, float planeHeight, float directionX, float directionY, float spotX)
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        fixture.Sphere("Front", AnatomyFixture.ZoneCenter, 0.1f, frontTag);
        var inner = AnatomyFixture.ZoneCenter + new Vector3(0.3f, 0f, 0f);
        fixture.Sphere("Inner", inner, 0.05f, AnatomyTags.BrainPart);
        fixture.StepFrames();
        fixture.Slicer.lastReferencePosition = new Vector3(0f, planeHeight, 0f);
        fixture.Slicer.sliceDirections[0] = new Vector3(directionX, directionY, 0f);
        fixture.Marker.Transform.Position = AnatomyFixture.ZoneCenter + new Vector3(-0.5f, 0f, 0f);

        fixture.Marker.DoLaser();

        Assert.True(fixture.Spot.ActiveSelf);
        AssertClose(AnatomyFixture.ZoneCenter + new Vector3(spotX, 0f, 0f), fixture.Spot.Transform.Position);
        // The spot faces out of the surface it sits on.
        var surfaceCenter = spotX > 0.2f ? inner : AnatomyFixture.ZoneCenter;
        AssertClose(Vector3.Normalize(fixture.Spot.Transform.Position - surfaceCenter), fixture.Spot.Transform.Up);
        Assert.Empty(fixture.Published("/vr/laser"));
    }

    [Fact]
    public void A_shell_hit_above_the_plane_with_no_second_hit_and_a_ray_that_hits_nothing_leave_no_spot()
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        fixture.Sphere("Shell", AnatomyFixture.ZoneCenter, 0.1f, AnatomyTags.BrainModel);
        fixture.StepFrameAfter(0.5);
        fixture.Slicer.lastReferencePosition = new Vector3(0f, 0.95f, 0f);
        fixture.Spot.SetActive(true);

        // From inside the sphere the ray only crosses its surface once, on the way out.
        fixture.Marker.Transform.Position = AnatomyFixture.ZoneCenter;
        fixture.Marker.DoLaser();
        Assert.False(fixture.Spot.ActiveSelf);

        fixture.Spot.SetActive(true);
        fixture.Marker.Transform.Position = AnatomyFixture.ZoneCenter + new Vector3(-4.2f, 0f, 0f);
        fixture.Marker.DoLaser();
        Assert.False(fixture.Spot.ActiveSelf);
        Assert.Empty(fixture.Published("/vr/laser"));
    }

    [Fact]
    public void The_laser_ignores_colliders_off_the_model_layer()
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        fixture.Sphere("Target", AnatomyFixture.ZoneCenter, 0.1f, AnatomyTags.BrainPart).GameObject.Layer = Layers.Default;
        fixture.Marker.Transform.Position = AnatomyFixture.ZoneCenter + new Vector3(-0.5f, 0f, 0f);

        fixture.Marker.DoLaser();

        Assert.False(fixture.Spot.ActiveSelf);
    }

    [Fact]
    public void A_failing_laser_ends_the_teachers_application_with_status_123_after_logging_the_message()
    {
        var fixture = new AnatomyFixture(teacher: true).Connected();
        fixture.Marker.laserSpot = null;
        fixture.Fingertip.Position = AnatomyFixture.ZoneCenter;
        fixture.Tracker.SetFingerPinchStrength(HandFinger.Middle, 1f);

        fixture.StepFrames();

        Assert.True(fixture.Scene.App.QuitRequested);
        Assert.Equal(123, fixture.Scene.App.ExitCode);
        Assert.True(fixture.Log.Contains(LogLevel.Error, "BrainMarker has no laser spot."));
        Assert.False(fixture.Marker.ownRenderer!.Enabled);
    }

    [Fact]
    public void A_failing_laser_on_a_students_headset_is_logged_and_does_not_end_the_application()
    {
        var fixture = new AnatomyFixture(teacher: false).Connected();
        fixture.Marker.sliceMan = null;

        fixture.Harness.Receive(fixture.Harness.Room("/vr/marker"), "(1.00, 1.00, 1.00)- (0.00000, 0.00000, 0.00000, 1.00000)");

        Assert.False(fixture.Scene.App.QuitRequested);
        Assert.Contains(fixture.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("BrainMarker has no slice manager.", StringComparison.Ordinal));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) => Tolerant.AssertNear(expected, actual, 1e-4f);

    private static void AssertRotation(Quaternion expected, Quaternion actual) => Tolerant.AssertSameRotation(expected, actual, 1e-5f);
}
