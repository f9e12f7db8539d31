using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Desktop.Tests.Messaging;

[Trait("Category", "Integration")]
public class ClassroomOverBrokerTests
{
    private const string Room = "velacortex/room00_qor";

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task Teacher_and_student_follow_the_hologram_the_student_follows_the_teacher_and_both_send_heartbeats(string broker)
    {
        await using var server = await TestBroker.StartAsync(broker);
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        await outside.SubscribeAsync(Room + "/pulse");
        await outside.SubscribeAsync(Room + "/pulseTeacher");
        using var teacher = new HeadlessHeadset("teacher-1", teacher: true, server.Port);
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port);

        await outside.PublishUntilAsync(Room + "/holo/brain", "brain 2 21", () => teacher.IsShown(2) && student.IsShown(2));
        Assert.Equal("Hide", teacher.Query(() => teacher.Receiver.opacityButtonLabels[2].Text));
        Assert.Equal("Hide", student.Query(() => student.Receiver.opacityButtonLabels[2].Text));

        teacher.Do(() => teacher.Receiver.PubOpacity(1, 100));
        student.WaitUntil(() => student.Receiver.models[1].ActiveSelf, 5, "the teacher's part 1");
        await outside.PublishAsync(Room + "/holo/brain", "brain 0 100");
        teacher.WaitUntil(() => teacher.Receiver.models[0].ActiveSelf, 5, "a later message");
        Assert.False(teacher.IsShown(1));

        await Eventually.WithinSecondsAsync(() => outside.ArrivalTimes(Room + "/pulse", "student-1").Length >= 3 && outside.ArrivalTimes(Room + "/pulseTeacher", "teacher-1").Length >= 3, 10, "three heartbeats of each headset", pollMilliseconds: 50);

        foreach (var times in new[] { outside.ArrivalTimes(Room + "/pulse", "student-1"), outside.ArrivalTimes(Room + "/pulseTeacher", "teacher-1") })
        {
            Assert.InRange(times[2] - times[1], 1.7, 2.3);
        }

        Assert.Equal("MQTT: OK", student.Query(() => student.Receiver.MqttStatus!.Text));
    }

    [SkippableFact]
    public async Task A_room_with_a_dot_carries_the_teachers_change_to_the_student_on_mosquitto()
    {
        const string Dotted = "room07_Anatomy.2";
        await using var server = await TestBroker.StartAsync("mosquitto");
        await using var outside = await OutsideClient.ConnectAsync(server.Port);
        await outside.SubscribeAsync(MqttTopics.Root + Dotted + "/#");
        using var teacher = new HeadlessHeadset("teacher-1", teacher: true, server.Port, room: Dotted);
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port, room: Dotted);
        teacher.WaitUntil(() => teacher.Receiver.MqttStatus?.Text == "MQTT: OK", 10, "the teacher's connection");
        student.WaitUntil(() => student.Receiver.MqttStatus?.Text == "MQTT: OK", 10, "the student's connection");

        await Eventually.WithinSecondsAsync(
            () =>
            {
                teacher.Do(() => teacher.Receiver.PubOpacity(1, 100));
                return student.IsShown(1);
            },
            10,
            "the teacher's part 1 in the room with a dot",
            pollMilliseconds: 200);
        Assert.Equal(Dotted, student.Query(() => student.Receiver.room));
        Assert.Contains(outside.Received, message => message.Topic.StartsWith(MqttTopics.Root + Dotted + "/", StringComparison.Ordinal));
    }
}
