using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Classroom.Tests.Messaging;

namespace VelaCortex.Classroom.Tests.Presentation;

/// <summary>A teacher's screen and a student's, the teacher's video messages handed to the student as the broker would.</summary>
public class VideoSyncTests
{
    private readonly ScreenRig _teacher = new(teacher: true);
    private readonly ScreenRig _student = new();
    private int _relayed;
    private int _beatsSeen;

    [Fact]
    public void The_teacher_sends_its_state_and_position_on_play_pause_and_seek_and_twice_a_second_while_playing()
    {
        _teacher.Run("press 0");
        Assert.StartsWith("playing 0.0", Assert.Single(Beats()), StringComparison.Ordinal);

        StepTeacher(0.3);
        Assert.Empty(Beats());
        StepTeacher(0.25);
        Assert.Single(Beats());

        _teacher.Screen.PauseResumeVideo();
        _teacher.StepFrames();
        var paused = Assert.Single(Beats());
        Assert.StartsWith("paused ", paused, StringComparison.Ordinal);
        StepTeacher(2);
        Assert.Empty(Beats());

        _teacher.Screen.SkipSeconds(10);
        _teacher.StepFrames();
        Assert.Equal([$"paused {_teacher.Player.Time:0.000}"], Beats());

        _teacher.Screen.PauseResumeVideo();
        _teacher.Run("end");
        Assert.Equal("ended 20.000", Beats()[^1]);
    }

    [Fact]
    public void A_playing_student_closes_a_small_gap_by_its_rate_and_seeks_only_when_further_off_and_not_again_before_the_seek_settled()
    {
        _teacher.Run("press 0");
        Relay();
        StepBoth(3);

        Assert.InRange(_student.Player.Time - _teacher.Player.Time, -VideoSync.SeekThreshold, VideoSync.SeekThreshold);
        _student.Player.Time = _teacher.Player.Time;

        // A small difference between two decoders' clocks is closed by playing a little faster, never by a jump.
        foreach (var gap in new[] { VideoSync.SeekThreshold / 2, -VideoSync.SeekThreshold / 2 })
        {
            _student.Player.Time -= gap;
            var largestStep = 0.0;
            for (var frame = 0; frame < 3 * 72; frame++)
            {
                var before = _student.Player.Time;
                StepBoth(ReceiverHarness.FrameSeconds);
                largestStep = Math.Max(largestStep, Math.Abs(_student.Player.Time - before));
            }

            Assert.InRange(largestStep, 0, ReceiverHarness.FrameSeconds * (1 + VideoSync.MaximumNudge) + 1e-9);
            Assert.InRange(_teacher.Player.Time - _student.Player.Time, -0.01, 0.01);
        }

        // Further off, it takes the teacher's position at the next beat, and then waits for the seek to settle.
        _student.Player.Time -= 0.5;
        StepBoth(0.6);
        Near(_teacher.Player.Time, _student.Player.Time);
        _student.Player.Time -= 0.5;
        StepBoth(0.3);
        Assert.True(_teacher.Player.Time - _student.Player.Time > 0.4);
        StepBoth(1.2);
        Near(_teacher.Player.Time, _student.Player.Time);
    }

    [Fact]
    public void Back_after_forward_while_paused_leaves_the_student_exactly_where_the_teacher_is()
    {
        _teacher.Run("press 0");
        Relay();
        StepBoth(5);
        TeacherControl("playpause", () => _teacher.Screen.PauseResumeVideo());

        // The student ran a little ahead before the pause reached it, so its own skips alone would land elsewhere.
        _student.Player.Time += 0.4;
        TeacherControl("skipforward", () => _teacher.Screen.SkipSeconds(10));
        TeacherControl("skipback", () => _teacher.Screen.SkipSeconds(-10));

        Assert.False(_student.Player.IsPlaying);
        Assert.Equal(_teacher.Player.Time, _student.Player.Time, 3);
    }

    [Fact]
    public void Pause_at_the_clips_end_leaves_it_ended_for_the_teacher_and_the_students()
    {
        _teacher.Run("press 0");
        Relay();
        _teacher.Run("end");
        _student.Run("end");
        Relay();

        TeacherControl("playpause", () => _teacher.Screen.PauseResumeVideo());
        StepBoth(1);

        foreach (var rig in new[] { _teacher, _student })
        {
            Assert.False(rig.Player.IsPlaying);
            Assert.True(rig.Player.HasEnded);
            Assert.Equal(ScreenRig.ClipSeconds, rig.Player.Time, 3);
        }
    }

    [Fact]
    public void A_student_behind_at_the_teachers_end_stops_at_the_end_too()
    {
        _teacher.Run("press 0");
        Relay();
        _teacher.Run("end");
        _student.Player.Time = ScreenRig.ClipSeconds - 3;
        Relay();

        Assert.False(_student.Player.IsPlaying);
        Assert.Equal(ScreenRig.ClipSeconds, _student.Player.Time, 3);

        // Nearer the end, it plays out by itself, so that its decoder ends the clip as the teacher's did.
        _student.Run("press 0");
        _student.Player.Time = ScreenRig.ClipSeconds - 0.5;
        _student.Screen.Sync.Apply("ended 20.000", 0);
        Assert.True(_student.Player.IsPlaying);
        _student.Harness.StepFramesUntil(() => _student.Player.HasEnded, 72, "the student's own end");
    }

    [Theory]
    [InlineData("playing")]
    [InlineData("playing -1")]
    [InlineData("stopped 1.0")]
    [InlineData("paused NaN")]
    [InlineData("paused 1,5")]
    public void A_malformed_beat_is_refused_and_changes_nothing(string payload)
    {
        _student.Run("press 0");
        _student.Player.Time = 3;
        Assert.Throws<FormatException>(() => _student.Screen.Sync.Apply(payload, 0));
        Assert.True(_student.Player.IsPlaying);
        Assert.Equal(3, _student.Player.Time, 3);
    }

    /// <summary>Within a frame or two: the two headsets step one after the other.</summary>
    private static void Near(double expected, double actual) => Assert.InRange(actual, expected - 0.03, expected + 0.03);

    private void TeacherControl(string command, Action local)
    {
        local();
        _teacher.Harness.Receiver.SendVideoControl(command);
        _teacher.StepFrames();
        Relay();
    }

    private string[] Beats()
    {
        var beats = Sent().Where(m => m.Topic.EndsWith(MqttTopics.VideoSync, StringComparison.Ordinal)).Skip(_beatsSeen).Select(m => m.Payload).ToArray();
        _beatsSeen += beats.Length;
        return beats;
    }

    private IEnumerable<(string Topic, string Payload)> Sent()
        => _teacher.Harness.Client.Published.Where(m => m.Topic.EndsWith(MqttTopics.VideoSync, StringComparison.Ordinal) || m.Topic.EndsWith(MqttTopics.VideoControl, StringComparison.Ordinal) || m.Topic.EndsWith(MqttTopics.Video, StringComparison.Ordinal));

    /// <summary>
    /// Hands the student what the teacher sent since the last call, in order: each with a frame of the student's that
    /// applies it, or, while both step side by side, for the student's next frame (so its clock keeps the teacher's).
    /// </summary>
    private void Relay(bool withFrames = true)
    {
        var sent = Sent().ToArray();
        foreach (var (topic, payload) in sent.Skip(_relayed))
        {
            var room = _student.Harness.Room(topic[topic.IndexOf("/vr/", StringComparison.Ordinal)..]);
            if (withFrames)
            {
                _student.Harness.Receive(room, payload);
            }
            else
            {
                _student.Harness.Client.Deliver(room, payload);
            }
        }

        _relayed = sent.Length;
    }

    private void StepTeacher(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += ReceiverHarness.FrameSeconds)
        {
            _teacher.StepFrames();
        }
    }

    private void StepBoth(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += ReceiverHarness.FrameSeconds)
        {
            _teacher.StepFrames();
            _student.StepFrames();
            Relay(withFrames: false);
        }
    }
}
