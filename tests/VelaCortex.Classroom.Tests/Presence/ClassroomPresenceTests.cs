using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presence;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Presence;

public class ClassroomPresenceTests
{
    [Fact]
    public void A_still_headset_sends_once_a_second_and_a_moving_one_at_most_fifteen_times_with_its_identity_once_a_second()
    {
        var f = new PresenceFixture(teacher: false);
        f.Harness.Client.ClearCalls();

        f.Run(3.0);
        var still = f.Sent;
        Assert.InRange(still.Count, 3, 4);
        Assert.All(still, s => Assert.Equal(PresenceMessageKind.PoseAndIdentity, s.Message.Kind));
        Assert.Equal("Ben", still[0].Message.Identity!.Name);
        Assert.Equal(f.Harness.Receiver.dui, still[0].Message.Identity!.DeviceId);

        f.Harness.Client.ClearCalls();
        f.Run(2.0, t => f.Head.Position = new Vector3((float)t * 0.3f, 1.6f, 0f));
        var moving = f.Sent;
        Assert.InRange(moving.Count, 26, 31);
        Assert.InRange(moving.Count(s => s.Message.Kind == PresenceMessageKind.PoseAndIdentity), 2, 3);
        Assert.Equal(Enumerable.Range(moving[0].Message.Sequence, moving.Count).Select(n => (ushort)n), moving.Select(s => s.Message.Sequence));
        Assert.All(moving, s => Assert.Equal(f.PresenceTopic, s.Topic));
    }

    [Fact]
    public void Others_are_known_by_their_messages_and_gone_when_they_leave_or_fall_silent_and_own_and_stale_messages_change_nothing()
    {
        var f = new PresenceFixture(teacher: true);
        f.Receive(PresenceFixture.From(1, 10, new Vector3(1f, 1.6f, 2f), "Cy"));
        f.Receive(PresenceFixture.From(2, 3, new Vector3(-1f, 1.6f, 2f)));
        f.Receive(PresenceFixture.From(f.Presence.Id, 99, new Vector3(5f, 1.6f, 5f), "Me"));
        f.Receive(PresenceFixture.From(1, 9, new Vector3(3f, 1.6f, 3f)));

        Assert.Equal([(1u, "Cy"), (2u, "")], f.Presence.People.Select(p => (p.Id, p.Name)));
        Assert.Equal(new Vector3(1f, 1.6f, 2f), f.Presence.People[0].Drawn.HeadPosition);

        f.Receive(new PresenceMessage(PresenceMessageKind.Leave, 2, 4, 0, false, default, null));
        Assert.Equal([1u], f.Presence.People.Select(p => p.Id));

        f.Run(2.5);
        Assert.Single(f.Presence.People);
        f.Run(0.6);
        Assert.Empty(f.Presence.People);

        f.Harness.Client.Deliver(f.PresenceTopic, [1, 2, 3]);
        f.Harness.StepFrames();
        Assert.Contains(f.Harness.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("at least 11 bytes", StringComparison.Ordinal));
        f.Receive(PresenceFixture.From(3, 1, Vector3.One, "Dee"));
        Assert.Equal(["Dee"], f.Presence.People.Select(p => p.Name));
    }

    [Fact]
    public void A_person_speaks_while_the_voice_chat_hears_their_device()
    {
        var f = new PresenceFixture(teacher: true);
        var voice = new HeardSpeakers();
        f.Harness.Receiver.VoiceActivity = voice;
        f.Receive(PresenceFixture.From(1, 1, new Vector3(1f, 1.6f, 2f), "Cy"));
        f.Receive(PresenceFixture.From(2, 1, new Vector3(-1f, 1.6f, 2f), "Dee"));
        Assert.All(f.Presence.People, p => Assert.False(p.Speaking));

        voice.Speakers = [new Platform.VoiceSpeaker("device-Cy", "Cy", false), new Platform.VoiceSpeaker(f.Harness.Receiver.dui!, "Ada", true)];
        f.Harness.StepFrames();
        Assert.Equal([("Cy", true), ("Dee", false)], f.Presence.People.Select(p => (p.Name, p.Speaking)));

        voice.Speakers = [];
        f.Harness.StepFrames();
        Assert.All(f.Presence.People, p => Assert.False(p.Speaking));
    }

    [Fact]
    public void An_avatar_glides_from_pose_to_pose_over_the_senders_interval()
    {
        var f = new PresenceFixture(teacher: true);
        f.Receive(PresenceFixture.From(1, 1, new Vector3(0f, 1.6f, 2f), "Cy", sentMs: 1000));
        f.Receive(PresenceFixture.From(1, 2, new Vector3(0.3f, 1.6f, 2f), sentMs: 1100));
        var person = f.Presence.People[0];
        Assert.Equal(0f, person.Drawn.HeadPosition.X, 4);
        Assert.Equal(0.3f, person.Target.HeadPosition.X, 4);

        f.Harness.StepFrames();
        Assert.Equal(0.3f * (1f / 72f) / 0.1f, person.Drawn.HeadPosition.X, 3);
        f.Run(0.1);
        Assert.Equal(0.3f, person.Drawn.HeadPosition.X, 4);
    }

    [Fact]
    public void Raised_hands_keep_the_order_they_went_up_in_and_the_teacher_lowers_one_or_all()
    {
        var f = new PresenceFixture(teacher: true);
        foreach (var (id, name) in new[] { (7u, "Cy"), (3u, "Ann"), (5u, "Bo") })
        {
            f.Receive(PresenceFixture.From(id, 1, new Vector3(id, 1.6f, 2f), name));
        }

        f.Receive(PresenceFixture.From(5, 2, new Vector3(5f, 1.6f, 2f), handRaised: true));
        f.Receive(PresenceFixture.From(7, 2, new Vector3(7f, 1.6f, 2f), handRaised: true));
        f.Receive(PresenceFixture.From(3, 2, new Vector3(3f, 1.6f, 2f), handRaised: true));
        f.Receive(PresenceFixture.From(5, 3, new Vector3(5f, 1.6f, 2f), handRaised: true));
        Assert.Equal(["Bo", "Cy", "Ann"], f.Presence.RaisedHands.Select(p => p.Name));

        f.Harness.Client.ClearCalls();
        f.Presence.LowerHand(7);
        Assert.Equal(["Bo", "Ann"], f.Presence.RaisedHands.Select(p => p.Name));
        f.Presence.LowerHand(null);
        Assert.Empty(f.Presence.RaisedHands);
        Assert.Equal([(f.Harness.Room(MqttTopics.PresenceCall), "lower 00000007- from headset-7"), (f.Harness.Room(MqttTopics.PresenceCall), "lower all- from headset-7")],
            f.Harness.Client.Published.Where(p => p.Topic.EndsWith("/call", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_student_raises_a_hand_at_once_and_the_teachers_call_lowers_it_turns_the_view_and_brings_it_round()
    {
        var f = new PresenceFixture(teacher: false);
        f.Run(1.2);
        f.Harness.Client.ClearCalls();
        f.Presence.RaiseHand();
        f.Harness.StepFrames();
        Assert.True(Assert.Single(f.Sent).Message.HandRaised);

        var call = f.Harness.Room(MqttTopics.PresenceCall);
        f.TeacherBeats();
        f.Harness.Receive(call, "lower 0badf00d- from teacher-1");
        Assert.True(f.Presence.HandRaised);
        f.Harness.Receive(call, "lower " + f.Presence.Id.ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + "- from teacher-1");
        Assert.False(f.Presence.HandRaised);

        var spot = new Vector3(2f, 1f, 1f);
        f.Harness.Receive(call, "look (2.00, 1.00, 1.00)- from teacher-1");
        f.Run(f.Presence.turnSeconds + 0.05);
        var toSpot = Vector3.Normalize(spot - f.Head.Position);
        Assert.True(Vector3.Dot(f.Head.Forward, toSpot) > 0.999f, $"the view turned to the spot: forward {f.Head.Forward}, toward {toSpot}");

        f.Harness.Receive(call, "gather (0.00, 1.60, 0.00)- (0.00, 1.20, 1.00)- from teacher-1");
        f.Run(f.Presence.turnSeconds + 0.05);
        Assert.Equal(1f, Vector2.Distance(new Vector2(f.Head.Position.X, f.Head.Position.Z), new Vector2(0f, 1f)), 2);
        Assert.True(f.Presence.LooksAtModel, "facing the model after coming round");

        var before = f.Head.Position;
        f.Harness.Receive(call, "look here- from teacher-1");
        f.Harness.Receive(call, "dance- from teacher-1");
        f.Run(0.5);
        Assert.Equal(before, f.Head.Position);
        Assert.Contains(f.Harness.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("look spot", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, double> RefusedCalls => new()
    {
        { "look (2.00, 1.00, 1.00)- from forger", "names the caller forger, and this room's teacher is teacher-1", 0 },
        { "look (2.00, 1.00, 1.00)", "names no caller; this room's teacher is teacher-1", 0 },
        { "lower all- from ", "names no caller; this room's teacher is teacher-1", 0 },
        { "gather (0.00, 1.60, 0.00)- (0.00, 1.20, 1.00)- from teacher-1", "came while this room's teacher is not heard", LessonState.TeacherAwaySeconds + 0.5 },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void A_call_that_is_not_the_rooms_present_teachers_changes_nothing_and_a_flood_of_them_logs_one_line(string received, string refusal, double secondsSinceBeat)
    {
        var f = new PresenceFixture(teacher: false);
        f.Presence.RaiseHand();
        f.TeacherBeats();
        f.Run(secondsSinceBeat);
        var (position, rotation) = (f.Head.Position, f.Head.Rotation);
        var call = f.Harness.Room(MqttTopics.PresenceCall);

        for (var i = 0; i < 20; i++)
        {
            f.Harness.Receive(call, received);
        }

        f.Run(f.Presence.turnSeconds + 0.05);
        Assert.Equal((position, rotation), (f.Head.Position, f.Head.Rotation));
        Assert.True(f.Presence.HandRaised);
        Assert.Null(f.Presence.CalledSpot);
        Assert.False(f.Presence.Moving);
        var line = Assert.Single(f.Harness.Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(refusal, line.Message, StringComparison.Ordinal);

        // The teacher's own call still works.
        f.TeacherBeats();
        f.Harness.Receive(call, "lower all- from teacher-1");
        Assert.False(f.Presence.HandRaised);
    }

    [Fact]
    public void Leaving_the_room_says_so_in_the_room_left_and_forgets_its_people()
    {
        var f = new PresenceFixture(teacher: false);
        f.Receive(PresenceFixture.From(1, 1, new Vector3(1f, 1.6f, 2f), "Cy"));
        var old = f.PresenceTopic;
        f.Harness.Client.ClearCalls();

        f.Harness.Receiver.switchRoom("room07_Anatomy");
        f.Harness.StepFrames();

        Assert.Empty(f.Presence.People);
        Assert.Contains(f.Harness.Client.Calls, c => c.StartsWith("unsub ", StringComparison.Ordinal) && c.Contains(old + " ", StringComparison.Ordinal));
        Assert.Contains(f.Harness.Client.Calls, c => c == "sub velacortex/room07_Anatomy/presence@0 velacortex/room07_Anatomy/presence/call@0");

        // Without a lesson state to follow, the student still hears the teacher's heartbeat that the calls are checked against.
        Assert.Contains(f.Harness.Client.Calls, c => c == "unsub " + old.Replace("/presence", "/pulseTeacher", StringComparison.Ordinal));
        Assert.Contains(f.Harness.Client.Calls, c => c == "sub velacortex/room07_Anatomy/pulseTeacher@0");
        var sent = f.Sent;
        Assert.Equal((old, PresenceMessageKind.Leave), (sent[0].Topic, sent[0].Message.Kind));
        Assert.Equal(("velacortex/room07_Anatomy/presence", PresenceMessageKind.PoseAndIdentity), (sent[1].Topic, sent[1].Message.Kind));
    }

    private sealed class HeardSpeakers : Platform.IVoiceActivity
    {
        public IReadOnlyList<Platform.VoiceSpeaker> Speakers { get; set; } = [];
    }
}
