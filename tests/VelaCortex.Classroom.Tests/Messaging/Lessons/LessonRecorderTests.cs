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

    [Fact]
    public void A_write_that_fails_stops_the_recording_with_one_report_and_the_file_keeps_the_lines_before()
    {
        using var disk = new FillingWriter(lines: 3);
        var reports = new List<string>();
        var recorder = new LessonRecorder(disk, "room07_lab", _clock, reports.Add);
        recorder.Listen(_client);

        for (var i = 0; i < 5; i++)
        {
            _client.Deliver("velacortex/room07_lab/holo/brainVR", $"brain {i} 0");
        }

        recorder.ConnectionLost();

        Assert.Equal(["No space left on device"], reports);
        Assert.True(recorder.Stopped);
        Assert.Equal(2, recorder.Count);
        Assert.Equal(["brain 0 0", "brain 1 0"], LessonFile.Read(new StringReader(disk.Kept)).Select(m => m.Payload));
    }

    private LessonRecorder Listening()
    {
        var recorder = new LessonRecorder(_file, "room07_lab", _clock);
        recorder.Listen(_client);
        return recorder;
    }

    /// <summary>A disk that takes so many lines and then is full: a line it cannot take is not kept.</summary>
    private sealed class FillingWriter(int lines) : StringWriter
    {
        private readonly System.Text.StringBuilder _kept = new();
        private int _taken;

        public string Kept => _kept.ToString();

        public override void Flush()
        {
            if (_taken >= lines)
            {
                throw new IOException("No space left on device");
            }

            _taken++;
            _kept.Append(GetStringBuilder());
            GetStringBuilder().Clear();
        }
    }
}
