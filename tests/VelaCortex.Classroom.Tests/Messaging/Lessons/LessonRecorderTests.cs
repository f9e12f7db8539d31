using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Messaging.Lessons;

public sealed class LessonRecorderTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly StringWriter _file = new();
    private readonly FakeMqttClient _client = new("127.0.0.1", 1883, secure: false);

    public void Dispose()
    {
        _client.Dispose();
        _file.Dispose();
    }

    [Fact]
    public void The_rooms_lesson_topics_are_subscribed_by_name_and_each_message_becomes_a_line_with_its_time()
    {
        _clock.Advance(100);
        var recorder = Listening();

        _clock.Advance(1.25);
        _client.Deliver("velacortex/room07_lab/holo/brainVR", "brain 2 0");
        _client.Deliver("velacortex/room08_other/holo/brainVR", "brain 3 0");
        _clock.Advance(0.5);
        _client.Deliver("velacortex/room07_lab/vr/videoCtl", "a\nb");

        var subscription = Assert.Single(_client.Calls);
        Assert.Contains("velacortex/room07_lab/vr/marker@2", subscription, StringComparison.Ordinal);
        Assert.DoesNotContain("+", subscription, StringComparison.Ordinal);
        Assert.Equal(
            [new LessonMessage(1.25, "/holo/brainVR", "brain 2 0"), new LessonMessage(1.75, "/vr/videoCtl", "a\nb")],
            LessonFile.Read(new StringReader(_file.ToString())));
        Assert.Equal(2, recorder.Count);
    }

    [Fact]
    public void A_lost_broker_shows_as_two_timed_comments_and_the_retained_state_handed_out_again_is_not_written_twice()
    {
        var recorder = Listening();
        _clock.Advance(1);
        _client.Deliver("velacortex/room07_lab/state", "{\"a\":1}");
        _client.Deliver("velacortex/room07_lab/holo/brainVR", "brain 2 0");
        _client.Deliver("velacortex/room07_lab/state", "{\"a\":1}");

        _clock.Advance(1);
        recorder.ConnectionLost();
        _clock.Advance(3);
        recorder.Resubscribe(_client);
        _client.Deliver("velacortex/room07_lab/state", "{\"a\":1}");
        _clock.Advance(0.5);
        _client.Deliver("velacortex/room07_lab/holo/brainVR", "brain 3 0");
        _client.Deliver("velacortex/room07_lab/state", "{\"a\":2}");
        recorder.ConnectionLost();
        recorder.Resubscribe(_client);
        _client.Deliver("velacortex/room07_lab/state", "{\"a\":3}");

        Assert.Equal(3, _client.Calls.Count);
        Assert.Single(_client.Calls.Distinct());
        var lines = _file.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
            [
                LessonFile.Header,
                "1.000 /state {\"a\":1}",
                "1.000 /holo/brainVR brain 2 0",
                "1.000 /state {\"a\":1}",
                "# 2.000 lost the broker; nothing was heard until it was back",
                "# 5.000 the broker is back",
                "5.500 /holo/brainVR brain 3 0",
                "5.500 /state {\"a\":2}",
                "# 5.500 lost the broker; nothing was heard until it was back",
                "# 5.500 the broker is back",
                "5.500 /state {\"a\":3}",
            ],
            lines);
        Assert.Equal(6, recorder.Count);
        Assert.Equal(6, LessonFile.Read(new StringReader(_file.ToString())).Count);
    }

    private LessonRecorder Listening()
    {
        var recorder = new LessonRecorder(_file, "room07_lab", _clock);
        recorder.Listen(_client);
        return recorder;
    }
}
