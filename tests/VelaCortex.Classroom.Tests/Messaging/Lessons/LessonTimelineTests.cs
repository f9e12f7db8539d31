using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Messaging.Lessons;

public sealed class LessonTimelineTests
{
    private static readonly LessonMessage[] Lesson =
    [
        new(1, "/holo/brainVR", "brain 0 0"),
        new(2, "/holo/brainVR", "brain 1 0"),
        new(3, "/vr/marker", "m1"),
        new(4, "/holo/brainVR", "brain 0 100"),
        new(5, "/vr/marker", "m2"),
        new(6, "/vr/slice", "s1"),
    ];

    private readonly ManualClock _clock = new();
    private readonly List<LessonMessage> _out = [];

    [Theory]
    [InlineData(1, 2.5, "brain 0 0|brain 1 0")]
    [InlineData(2, 2.5, "brain 0 0|brain 1 0|m1|brain 0 100|m2")]
    [InlineData(4, 2.0, "brain 0 0|brain 1 0|m1|brain 0 100|m2|s1")]
    public void Messages_fall_due_at_their_time_scaled_by_the_speed_each_once(double speed, double realSeconds, string expected)
    {
        var timeline = new LessonTimeline(Lesson, _clock, speed);

        _clock.Advance(realSeconds);
        timeline.TakeDue(_out);
        var first = string.Join('|', _out.Select(m => m.Payload));
        timeline.TakeDue(_out);

        Assert.Equal(expected, first);
        Assert.Empty(_out);
    }

    [Fact]
    public void A_pause_holds_the_position_and_play_goes_on_from_it()
    {
        var timeline = new LessonTimeline(Lesson, _clock);
        _clock.Advance(1.5);
        timeline.Pause();
        _clock.Advance(10);
        timeline.TakeDue(_out);

        Assert.Equal(1.5, timeline.Position, 6);
        Assert.Single(_out);
        Assert.Equal(double.PositiveInfinity, timeline.SecondsUntilNext);

        timeline.Resume();
        Assert.Equal(0.5, timeline.SecondsUntilNext, 6);
        _clock.Advance(0.5);
        timeline.TakeDue(_out);
        Assert.Equal("brain 1 0", Assert.Single(_out).Payload);
    }

    [Theory]
    [InlineData(4.5, "brain 1 0|m1|brain 0 100", "m2")]
    [InlineData(5.5, "brain 1 0|brain 0 100|m2", "s1")]
    [InlineData(0, "", "brain 0 0")]
    [InlineData(-3, "", "brain 0 0")]
    public void A_seek_hands_out_each_parts_and_topics_last_state_then_plays_on_from_there(double target, string catchUp, string next)
    {
        var timeline = new LessonTimeline(Lesson, _clock);
        _clock.Advance(6);
        timeline.TakeDue(_out);

        timeline.Seek(target, _out);

        Assert.Equal(catchUp, string.Join('|', _out.Select(m => m.Payload)));
        _clock.Advance(1.01);
        timeline.TakeDue(_out);
        Assert.Equal(next, _out[0].Payload);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.5)]
    public void A_seek_before_the_first_lesson_state_hands_out_that_state_so_the_room_goes_back_to_the_start(double target)
    {
        LessonMessage[] lesson = [new(0.9, "/state", "start"), new(2, "/holo/brainVR", "brain 1 0"), new(2.1, "/state", "later")];
        var timeline = new LessonTimeline(lesson, _clock);
        _clock.Advance(3);
        timeline.TakeDue(_out);

        timeline.Seek(target, _out);

        Assert.Equal("start", Assert.Single(_out).Payload);
    }

    [Fact]
    public void A_new_speed_keeps_the_position_it_is_set_at()
    {
        var timeline = new LessonTimeline(Lesson, _clock);
        _clock.Advance(2);

        timeline.Speed = 4;
        _clock.Advance(0.5);

        Assert.Equal(4, timeline.Position, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => timeline.Speed = 0);
    }

    [Fact]
    public void A_hold_stops_the_position_without_lifting_or_setting_the_persons_pause_and_play_while_playing_moves_nothing()
    {
        var timeline = new LessonTimeline(Lesson, _clock);
        _clock.Advance(1.5);
        timeline.Resume();
        _clock.Advance(0.25);
        Assert.Equal(1.75, timeline.Position, 6);

        timeline.Hold();
        _clock.Advance(10);
        timeline.Resume();
        _clock.Advance(10);
        Assert.Equal(1.75, timeline.Position, 6);
        Assert.Equal(double.PositiveInfinity, timeline.SecondsUntilNext);

        timeline.Release();
        timeline.Pause();
        timeline.Hold();
        timeline.Release();
        _clock.Advance(5);
        Assert.Equal((1.75, true), (timeline.Position, timeline.Paused));

        timeline.Resume();
        _clock.Advance(0.25);
        timeline.TakeDue(_out);
        Assert.Equal("brain 0 0|brain 1 0", string.Join('|', _out.Select(m => m.Payload)));
    }

    [Theory]
    [InlineData(4.5, "brain 1 0|m1|brain 0 100", "m2")]
    [InlineData(0.5, "", "brain 0 0")]
    [InlineData(9, "brain 1 0|brain 0 100|m2|s1", null)]
    public void The_catch_up_of_what_was_handed_out_is_each_parts_and_topics_last_state_and_moves_nothing(double played, string catchUp, string? next)
    {
        var timeline = new LessonTimeline(Lesson, _clock);
        _clock.Advance(played);
        timeline.TakeDue(_out);

        timeline.CatchUp(_out);

        Assert.Equal(catchUp, string.Join('|', _out.Select(m => m.Payload)));
        Assert.Equal(played, timeline.Position, 6);
        _clock.Advance(1);
        timeline.TakeDue(_out);
        Assert.Equal(next, _out.Count == 0 ? null : _out[0].Payload);
    }
}
