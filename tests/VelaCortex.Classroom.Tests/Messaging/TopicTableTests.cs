using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Tests.Messaging;

public class TopicTableTests
{
    [Fact]
    public void A_topic_is_listened_to_exactly_when_it_has_a_handler()
    {
        Assert.All(TopicTable.Rows, row => Assert.Equal(row.ListenedBy != TopicListeners.NoHeadset, row.Handler is not null || row.BytesHandler is not null));
    }

    [Fact]
    public void Every_topic_has_a_name_of_its_own_and_no_exact_name_is_also_an_every_room_topic()
    {
        var names = TopicTable.Rows.Select(row => row.Name(MqttTopics.DefaultRoom)).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());

        // The dispatch looks exact names up first: a room topic that an every-room suffix also matched would shadow it.
        var everyRoom = TopicTable.Rows.Where(row => row.Scope == TopicScope.EveryRoom).ToList();
        foreach (var row in TopicTable.Rows.Where(row => row.Scope != TopicScope.EveryRoom))
        {
            Assert.DoesNotContain(everyRoom, wildcard => wildcard.MatchesEveryRoom(row.Name("room07_Anatomy")));
        }
    }

    [Fact]
    public void The_teachers_headset_subscribes_to_nothing_that_it_sends_itself()
    {
        var teacherSubscribes = new[] { TopicListeners.EveryHeadset };
        var sentByHeadsets = TopicTable.Rows.Where(row => row.SentBy.StartsWith("the teacher's headset", StringComparison.Ordinal) || row.SentBy.StartsWith("any headset", StringComparison.Ordinal));
        Assert.All(sentByHeadsets, row => Assert.DoesNotContain(row.ListenedBy, teacherSubscribes));
    }

    [Fact]
    public void A_recording_hears_every_room_topic_a_student_follows_but_the_teachers_heartbeat_and_the_peoples_and_the_lesson_state_last()
    {
        // A replay beats as the room's teacher itself; recorded beats would name the recorded teacher.
        var student = TopicTable.Rows.Where(row => row.Scope == TopicScope.Room && row.ListenedBy is not (TopicListeners.NoHeadset or TopicListeners.People) && row.Suffix != MqttTopics.PulseTeacher);
        Assert.Equal(student.Select(row => row.Suffix).Order(), TopicTable.LessonTopics.Select(row => row.Suffix).Order());
        Assert.Equal(MqttTopics.State, TopicTable.LessonTopics[^1].Suffix);
    }
}
