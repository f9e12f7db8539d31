using System.Globalization;
using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;

namespace VelaCortex.Desktop.Tests.Messaging;

[Trait("Category", "Integration")]
public sealed class LessonReplayTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private static readonly LessonMessage[] Lesson =
    [
        new(0.2, MqttTopics.HoloBrainVR, "brain 1 0"),
        new(0.4, MqttTopics.Slice, "(0.00, -1.00, 0.00)- 0- (0.25, 1.10, 0.50)"),
        new(0.6, MqttTopics.Marker, "(0.10, 1.30, 0.45)- (0.00000, 0.00000, 0.00000, 1.00000)"),
        new(0.8, MqttTopics.HoloBrainVR, "brain 2 0"),
    ];

    private readonly string _directory = Directory.CreateTempSubdirectory("velacortex-lesson-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public async Task A_student_alone_in_a_room_follows_a_replayed_lesson_and_a_recording_of_it_holds_the_same_messages()
    {
        var port = FreePort.Next().ToString(CultureInfo.InvariantCulture);
        var recording = Path.Combine(_directory, "again.txt");
        using var student = HeadsetHost.CreateHeadless(Settings(port, "--role", "student"), "review-student");
        var receiver = student.Scene.FindFirst<MQTTReceiver>()!;
        await Step(student, () => receiver.mqttClientConnected, "the student connected");
        using var recorder = LessonSession.Start(Settings(port, "--record", recording), "review-recorder", student.Scene.Log, null);
        await Step(student, () => recorder.Ready, "the recorder subscribed");
        await Step(student, Frames(student, 30), "the subscriptions settled");

        using var replay = LessonSession.Start(Settings(port), "review-replay", student.Scene.Log, Lesson);
        await Step(student, () => replay.Finished && !receiver.models[2].ActiveSelf, "the whole lesson applied");
        await Step(student, () => replay.Progress is { Finished: true }, "the replay's place at its end");
        Assert.Equal(replay.Progress!.Duration, replay.Progress.Position, 1);
        Assert.StartsWith("Replay: lesson 0:00 / 0:00   speed 1x", replay.Progress.Text, StringComparison.Ordinal);

        Assert.False(receiver.models[1].ActiveSelf);
        Assert.True(receiver.models[0].ActiveSelf);
        Assert.Equal(new Vector3(0.25f, 1.1f, 0.5f), receiver.slicePosition);
        Assert.Equal(new Vector3(0.1f, 1.3f, 0.45f), receiver.markerPos);
        recorder.Dispose();
        var heard = LessonFile.Read(new StringReader(File.ReadAllText(recording)));
        Assert.Equal(Lesson.Select(m => (m.Topic, m.Payload)), heard.Select(m => (m.Topic, m.Payload)));
        Assert.InRange(heard[^1].Seconds - heard[0].Seconds, 0.5, 0.9);
    }

    [Fact]
    public async Task A_live_teachers_recorded_lesson_replayed_elsewhere_brings_a_student_who_enters_afterwards_up_to_date()
    {
        var port = FreePort.Next().ToString(CultureInfo.InvariantCulture);
        var recording = Path.Combine(_directory, "live.txt");
        using var teacher = HeadsetHost.CreateHeadless(Settings(port, "--room", "live_lesson"), "live-teacher");
        var teacherReceiver = teacher.Scene.FindFirst<MQTTReceiver>()!;
        await Step(teacher, () => teacherReceiver.mqttClientConnected, "the teacher connected");
        using (var recorder = LessonSession.Start(Settings(port, "--room", "live_lesson", "--record", recording), "live-recorder", teacher.Scene.Log, null))
        {
            await Step(teacher, () => recorder.Ready, "the recorder subscribed");
            await Step(teacher, Frames(teacher, 30), "the subscription settled");
            teacherReceiver.ToggleOpacity(3);
            await Step(teacher, Frames(teacher, 72), "the teacher's state written");
        }

        var lesson = LessonSession.ReadLesson(recording);
        Assert.Contains(lesson, m => m.Topic == MqttTopics.HoloBrainVR && m.Payload == "brain 3 0");
        Assert.Contains(lesson, m => m.Topic == MqttTopics.State);
        using (var replay = LessonSession.Start(Settings(port, "--room", "review_bob"), "review-replay", teacher.Scene.Log, lesson))
        {
            await Step(teacher, () => replay.Finished, "the replay ended");
            await Step(teacher, Frames(teacher, 30), "the last messages delivered");
        }

        using var late = HeadsetHost.CreateHeadless(Settings(port, "--role", "student", "--room", "review_bob"), "late-student");
        var receiver = late.Scene.FindFirst<MQTTReceiver>()!;
        await Step(late, () => receiver.mqttClientConnected && !receiver.models[3].ActiveSelf, "the late student caught up from the replayed state");
        Assert.True(receiver.models[2].ActiveSelf);
    }

    [Fact]
    public void A_lesson_file_with_a_bad_line_stops_the_program_naming_the_setting()
    {
        var path = Path.Combine(_directory, "bad.txt");
        File.WriteAllText(path, "0.5 /demo fine\nnot a message\n");

        var error = Assert.Throws<SettingsException>(() => LessonSession.ReadLesson(path));

        Assert.Equal("Lesson:Replay", error.Setting);
        Assert.Contains("Line 2", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("no-such-directory/recorded.txt")]
    [InlineData("")]
    public void A_recording_path_that_cannot_be_written_stops_the_program_naming_the_setting(string relative)
    {
        var error = Assert.Throws<SettingsException>(() => LessonSession.CreateRecording(Path.Combine(_directory, relative)));

        Assert.Equal("Lesson:Record", error.Setting);
    }

    private static DesktopSettings Settings(string port, params string[] args)
        => DesktopSettings.Load(["--room", "review_alice", .. args, "--Broker:Port=" + port, "--Broker:ConnectionDelayMs=0"], new Dictionary<string, string?>(), Path.GetTempPath());

    private static Func<bool> Frames(HeadsetHost host, int count)
    {
        var until = host.Scene.Time.FrameCount + count;
        return () => host.Scene.Time.FrameCount >= until;
    }

    private static Task Step(HeadsetHost host, Func<bool> condition, string what)
        => Eventually.WithinSecondsAsync(condition, Limit.TotalSeconds, what, () => host.Step(), pollMilliseconds: 5);
}
