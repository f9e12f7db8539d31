using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;
using Xunit.Abstractions;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>
/// A retained lesson state that another client writes into the room, with Debian's mosquitto_pub: refused by the
/// students and replaced by the teacher at once; and a broker ACL under which only the teacher's user may write it, and
/// the teacher's calls to the class.
/// </summary>
[Trait("Category", "Integration")]
public class ForgedStateTests(ITestOutputHelper output)
{
    private const string Room = "room07_Anatomy";
    private const string Publisher = "/usr/bin/mosquitto_pub";
    private static readonly string StateTopic = MqttTopics.RoomTopic(Room, MqttTopics.State);

    /// <summary>What is forged, the forged document, the student's refusal, and the teacher's line on seeing it.</summary>
    public static TheoryData<string, string, string, string> Forgeries => new()
    {
        {
            "another teacher",
            $$$"""{"version":{"teacher":"forger","lessonId":"f0f0f0","sequence":99,"madeAt":"2026-12-25T10:00:00Z"},"parts":{"shown":[{{{string.Join(",", Enumerable.Repeat("false", 24))}}}]}}""",
            "The lesson state was not applied: it names the teacher forger, and this room's teacher is teacher-1.",
            "Lesson: another client wrote this room's lesson state"
        },
        { "not JSON", """{"version":{"teacher":""", "The lesson state was not applied: ", "The lesson state was not applied: " },
    };

    [SkippableTheory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_retained_state_is_refused_by_the_students_in_one_line_and_the_teacher_replaces_it_within_a_second(string what, string forged, string refusal, string teacherSaw)
    {
        Skip.IfNot(File.Exists(Publisher), Publisher + " is not installed (Debian's mosquitto-clients).");
        await using var server = await TestBroker.StartAsync("mosquitto");
        using var teacher = new HeadlessHeadset("teacher-1", teacher: true, server.Port, room: Room, wholeClassroom: true);
        using var student = new HeadlessHeadset("student-1", teacher: false, server.Port, room: Room, wholeClassroom: true);
        student.WaitUntil(() => student.Receiver.lessonState!.RoomTeacher == "teacher-1" && student.Receiver.lessonState.Version is not null, 15, "the student hears its teacher and its lesson");
        var shown = student.Query(() => student.Receiver.models.Select(m => m.ActiveSelf).ToArray());
        await using var watcher = await OutsideClient.ConnectAsync(server.Port);
        await watcher.SubscribeAsync(StateTopic);
        await Eventually.WithinSecondsAsync(() => !watcher.Received.IsEmpty, 10, "the watcher has the teacher's state");

        await MosquittoPublishAsync(server.Port, StateTopic, forged);

        await Eventually.WithinSecondsAsync(() => ReplacedAfter(watcher, forged) is not null, 5, $"{what}: the teacher's state after the forged one");
        var heard = ReplacedAfter(watcher, forged)!.Value;

        // From the teacher's seeing it to the teacher's writing the replacement (its madeAt): the broker's deliveries
        // to and from the teacher, slow on a loaded machine, are no part of the teacher's reaction.
        var seen = teacher.Stamped.FirstAt(teacherSaw);
        Assert.True(seen is not null, $"{what}: the teacher did not say it saw the forged state");
        var seconds = (Replacement(watcher, forged).MadeAt - seen.Value).TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: the teacher wrote its state {seconds * 1000:0} ms after seeing the forged one; the watcher heard it {heard * 1000:0} ms after the forged one"));
        Assert.InRange(seconds, 0, 1);
        student.WaitUntil(() => student.Log.Lines.Any(l => l.Message.StartsWith(refusal, StringComparison.Ordinal)), 5, "the student's refusal");
        Assert.Single(student.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("The lesson state was not applied: ", StringComparison.Ordinal));
        Assert.Equal(shown, student.Query(() => student.Receiver.models.Select(m => m.ActiveSelf).ToArray()));

        // Whoever enters now gets the teacher's lesson.
        await using var late = await OutsideClient.ConnectAsync(server.Port);
        await late.SubscribeAsync(StateTopic);
        await Eventually.WithinSecondsAsync(() => !late.Received.IsEmpty, 10, "the late watcher's retained state");
        Assert.Contains("\"teacher\":\"teacher-1\"", late.Received.First().Payload, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Under_the_readmes_acl_only_the_teachers_user_writes_the_rooms_lesson_and_the_class_runs_as_before()
    {
        Skip.IfNot(File.Exists(Publisher), Publisher + " is not installed (Debian's mosquitto-clients).");
        using var broker = MosquittoBroker.StartWithAcl([("teacher-room07", "t-secret"), ("student", "s-secret"), ("hologram", "h-secret")], Acl);
        using var teacher = new HeadlessHeadset("teacher-1", teacher: true, broker.Port, "teacher-room07", "t-secret", room: Room, wholeClassroom: true);
        using var student = new HeadlessHeadset("student-1", teacher: false, broker.Port, "student", "s-secret", room: Room, wholeClassroom: true);
        student.WaitUntil(() => student.Receiver.lessonState!.RoomTeacher == "teacher-1" && student.Receiver.lessonState.Version is not null, 15, "the student hears its teacher and its lesson");
        teacher.Do(() => teacher.Receiver.ToggleOpacity(2));
        student.WaitUntil(() => !student.Receiver.models[2].ActiveSelf, 10, "the student follows the teacher");
        await using (var hologram = await OutsideClient.ConnectAsync(broker.Port, "hologram", "h-secret"))
        {
            await hologram.PublishUntilAsync(MqttTopics.RoomTopic(Room, MqttTopics.HoloBrain), "brain 3 20", () => !student.IsShown(3) && !teacher.IsShown(3));
        }

        // The people in the room see each other, and a call that names the room's teacher, which a student's headset
        // would follow, is the teacher's user's alone to send.
        teacher.WaitUntil(() => teacher.Receiver.presence!.People.Count == 1, 10, "the teacher sees the student");
        student.WaitUntil(() => student.Receiver.presence!.People.Count == 1, 10, "the student sees the teacher");
        await MosquittoPublishAsync(broker.Port, StateTopic, """{"version":{"teacher":"student","lessonId":"f0","sequence":1,"madeAt":"2026-12-25T10:00:00Z"}}""", "student", "s-secret");
        await MosquittoPublishAsync(broker.Port, MqttTopics.RoomTopic(Room, MqttTopics.PresenceCall), "look (3.00, 1.00, 0.00)- from teacher-1", "student", "s-secret");

        // A message the student's user may send, sent after the forgery: once it is heard, the forgery has been dealt with.
        await using var watcher = await OutsideClient.ConnectAsync(broker.Port, "student", "s-secret");
        await watcher.SubscribeAsync(MqttTopics.RoomTopic(Room, "/#"));
        await Eventually.WithinSecondsAsync(() => watcher.Received.Any(m => m.Topic.EndsWith(MqttTopics.State, StringComparison.Ordinal)), 10, "the retained state");
        await MosquittoPublishAsync(broker.Port, MqttTopics.RoomTopic(Room, MqttTopics.Pulse), "probe", "student", "s-secret");
        await Eventually.WithinSecondsAsync(() => watcher.Received.Any(m => m.Payload == "probe"), 10, "the probe");

        Assert.All(watcher.Received.Where(m => m.Topic == StateTopic), m => Assert.Contains("\"teacher\":\"teacher-1\"", m.Payload, StringComparison.Ordinal));
        Assert.DoesNotContain(watcher.Received, m => m.Topic.EndsWith(MqttTopics.PresenceCall, StringComparison.Ordinal));
        Assert.False(student.Query(() => student.Receiver.presence!.Moving), "no call reached the student");
        Assert.DoesNotContain(teacher.Log.Lines, l => l.Message.StartsWith("Lesson: another client wrote", StringComparison.Ordinal));
        Assert.DoesNotContain(student.Log.Lines, l => l.Message.StartsWith("The lesson state was not applied", StringComparison.Ordinal));
        Assert.Equal([true, true, false, false], student.Query(() => student.Receiver.models.Take(4).Select(m => m.ActiveSelf).ToArray()));
    }

    /// <summary>The README's ACL for one room, its teacher's user and the outside clients; the directory's user is left out here.</summary>
    private const string Acl = """
        user teacher-room07
        topic readwrite velacortex/room07_Anatomy/#
        topic read velacortex/#

        user student
        topic read velacortex/#
        topic write velacortex/+/pulse
        topic write velacortex/+/presence

        user hologram
        topic read velacortex/#
        topic write velacortex/+/holo/brain
        topic write velacortex/+/holo/brainApp
        topic write velacortex/+/holoIP

        """;

    /// <summary>Seconds from the forged document's arrival to the next document's, as the watcher heard them; null before both.</summary>
    private static double? ReplacedAfter(OutsideClient watcher, string forged)
    {
        var heard = watcher.Received.Where(m => m.Topic == StateTopic).ToList();
        var at = heard.FindIndex(m => m.Payload == forged);
        return at >= 0 && at + 1 < heard.Count ? heard[at + 1].Seconds - heard[at].Seconds : null;
    }

    /// <summary>The version of the document that followed the forged one, as the watcher heard it.</summary>
    private static LessonVersion Replacement(OutsideClient watcher, string forged)
    {
        var heard = watcher.Received.Where(m => m.Topic == StateTopic).ToList();
        using var document = JsonDocument.Parse(heard[heard.FindIndex(m => m.Payload == forged) + 1].Payload);
        return LessonVersion.Read(document.RootElement);
    }

    private static async Task MosquittoPublishAsync(int port, string topic, string payload, string? user = null, string? password = null)
    {
        var start = new ProcessStartInfo(Publisher) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var argument in new[] { "-h", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture), "-r", "-q", "1", "-t", topic, "-m", payload })
        {
            start.ArgumentList.Add(argument);
        }

        if (user is not null)
        {
            start.ArgumentList.Add("-u");
            start.ArgumentList.Add(user);
            start.ArgumentList.Add("-P");
            start.ArgumentList.Add(password!);
        }

        using var process = Process.Start(start)!;
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"mosquitto_pub: {error}");
    }
}
