using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Messaging.Lessons;

public sealed class LessonRecorderTests
{
    [Fact]
    public void The_rooms_lesson_topics_are_subscribed_by_name_and_each_message_becomes_a_line_with_its_time()
    {
        var clock = new ManualClock();
        clock.Advance(100);
        var file = new StringWriter();
        var client = new FakeMqttClient("127.0.0.1", 1883, secure: false);
        var recorder = new LessonRecorder(file, "room07_lab", clock);

        recorder.Listen(client);
        clock.Advance(1.25);
        client.Deliver("velacortex/room07_lab/holo/brainVR", "brain 2 0");
        client.Deliver("velacortex/room08_other/holo/brainVR", "brain 3 0");
        clock.Advance(0.5);
        client.Deliver("velacortex/room07_lab/vr/videoCtl", "a\nb");

        var subscription = Assert.Single(client.Calls);
        Assert.Contains("velacortex/room07_lab/vr/marker@2", subscription, StringComparison.Ordinal);
        Assert.DoesNotContain("+", subscription, StringComparison.Ordinal);
        Assert.Equal(
            [new LessonMessage(1.25, "/holo/brainVR", "brain 2 0"), new LessonMessage(1.75, "/vr/videoCtl", "a\nb")],
            LessonFile.Read(new StringReader(file.ToString())));
        Assert.Equal(2, recorder.Count);
    }
}
