using System.Globalization;
using System.Numerics;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Tests.Messaging;

public class PublishTests
{
    public static TheoryData<string, Action<MQTTReceiver>, string, string> Publications => new()
    {
        { "opacity", r => r.PubOpacity(3, 100), "velacortex/room00_qor/holo/brainVR", "brain 3 100" },
        { "marker", r => r.RegisterMarkerPos(new Vector3(0.004f, -0.006f, 1.2345f), Quaternion.Identity), "velacortex/room00_qor/vr/marker", "(0.00, -0.01, 1.23)- (0.00000, 0.00000, 0.00000, 1.00000)" },
        { "laser", r => r.PubLaser(new Vector3(-1.5f, 0.1f, 2f), new Quaternion(0f, 0.70711f, 0f, 0.70711f)), "velacortex/room00_qor/vr/laser", "(-1.50, 0.10, 2.00)- (0.00000, 0.70711, 0.00000, 0.70711)" },
        { "closing slide", r => r.PubSlide(-1), "velacortex/room00_qor/vr/slideshow", "-1" },
        { "video", r => r.SendVideo(12), "velacortex/room00_qor/vr/video", "12" },
        { "video control", r => r.SendVideoControl("skipforward"), "velacortex/room00_qor/vr/videoCtl", "skipforward" },
        { "skybox", r => r.PubSkybox(2), "velacortex/room00_qor/vr/skybox", "2" },
    };

    [Theory]
    [MemberData(nameof(Publications))]
    public void A_teacher_publishes_each_operation_on_its_room_topic(string kind, Action<MQTTReceiver> publish, string topic, string payload)
    {
        var h = new ReceiverHarness(teacher: true).Connected();
        publish(h.Receiver);
        Assert.Equal([(topic, payload)], h.Client.Published);
        _ = kind; // names the case in the test list
    }

    [Fact]
    public void Vectors_and_rotations_are_written_and_read_with_a_point_on_a_decimal_comma_device()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);

            var teacher = new ReceiverHarness(teacher: true).Connected();
            teacher.Receiver.RegisterMarkerPos(new Vector3(0.5f, -1.25f, 2f), new Quaternion(0f, 0.70711f, 0f, 0.70711f));
            var sent = Assert.Single(teacher.Client.Published);
            Assert.Equal("(0.50, -1.25, 2.00)- (0.00000, 0.70711, 0.00000, 0.70711)", sent.Payload);

            var student = new ReceiverHarness().Connected();
            student.Receive(student.Room("/vr/marker"), sent.Payload);
            Assert.Equal(new Vector3(0.5f, -1.25f, 2f), student.Receiver.markerPos);
            Assert.Equal(new Quaternion(0f, 0.70711f, 0f, 0.70711f), student.Receiver.markerRot);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    public static TheoryData<string, Action<MQTTReceiver>, Func<MQTTReceiver, float>> GatedPublications => new()
    {
        { "marker", r => r.RegisterMarkerPos(Vector3.One, Quaternion.Identity), r => r.markerCooldown },
        { "laser", r => r.PubLaser(Vector3.One, Quaternion.Identity), r => r.laserCooldown },
    };

    [Theory]
    [MemberData(nameof(GatedPublications))]
    public void A_gated_publish_sends_once_per_cooldown_and_forgets_what_it_refused(string kind, Action<MQTTReceiver> publish, Func<MQTTReceiver, float> cooldown)
    {
        var h = new ReceiverHarness(teacher: true).Connected();
        publish(h.Receiver);
        Assert.Single(h.Client.Published);
        Assert.Equal(0.4f, cooldown(h.Receiver));

        AdvanceFrames(h, 0.2);
        publish(h.Receiver);
        Assert.Single(h.Client.Published);

        AdvanceFrames(h, 0.3);
        Assert.Single(h.Client.Published);
        publish(h.Receiver);
        Assert.Equal(2, h.Client.Published.Count);
        _ = kind; // names the case in the test list
    }

    [Theory]
    [MemberData(nameof(GatedPublications))]
    public void A_student_never_sends_on_a_gated_topic_and_its_cooldown_only_runs_down(string kind, Action<MQTTReceiver> publish, Func<MQTTReceiver, float> cooldown)
    {
        var h = new ReceiverHarness().Connected();
        AdvanceFrames(h, 1.0);
        var before = cooldown(h.Receiver);
        publish(h.Receiver);
        Assert.Empty(h.Client.Published);
        Assert.Equal(before, cooldown(h.Receiver));
        _ = kind; // names the case in the test list
    }

    [Fact]
    public void The_three_cooldowns_are_lowered_by_the_frame_time()
    {
        var h = new ReceiverHarness().Connected();
        var before = h.Receiver.sliceCooldown;
        h.StepFrameAfter(0.1);
        Assert.Equal(before - 0.1f, h.Receiver.sliceCooldown, 4);
        Assert.Equal(h.Receiver.sliceCooldown, h.Receiver.markerCooldown);
        Assert.Equal(h.Receiver.sliceCooldown, h.Receiver.laserCooldown);
    }

    private static void AdvanceFrames(ReceiverHarness h, double seconds)
    {
        var frames = (int)Math.Round(seconds / ReceiverHarness.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            h.StepFrames();
        }
    }
}
