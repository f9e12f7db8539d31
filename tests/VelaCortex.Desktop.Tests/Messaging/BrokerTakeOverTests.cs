using System.Diagnostics;
using System.Globalization;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Engine;
using Xunit.Abstractions;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>The embedded broker when the headset that hosts it ends.</summary>
[Trait("Category", "Integration")]
public class BrokerTakeOverTests(ITestOutputHelper output)
{
    private const string Room = "velacortex/room00_qor";

    [Fact]
    public async Task When_the_headset_hosting_the_embedded_broker_ends_another_one_takes_the_broker_over()
    {
        var port = FreePort.Next();
        var teacher = new HeadlessHeadset("teacher-1", teacher: true, port, host: null);
        using var student = new HeadlessHeadset("student-1", teacher: false, port, host: null);
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: OK", 10, "joining the teacher's broker");
        Assert.Contains(student.Log.Lines, l => l.Message.EndsWith("is taken; joining the broker that listens there.", StringComparison.Ordinal));

        teacher.Dispose();
        student.WaitUntil(() => student.Log.Contains(LogLevel.Warning, $"Broker: the classroom's broker on 127.0.0.1:{port} was gone; this headset hosts it now."), 15, "the take-over");
        await using var outside = await OutsideClient.ConnectAsync(port);
        await outside.PublishUntilAsync(Room + "/holo/brain", "brain 0 100", () => student.IsShown(0));
        student.WaitUntil(() => student.Receiver.MqttStatus!.Text == "MQTT: OK", 5, "the status on the new broker");
    }

    [Fact]
    public async Task The_headset_that_takes_the_broker_over_puts_the_lesson_back_within_3_seconds_and_the_returning_teacher_goes_on_with_it()
    {
        var port = FreePort.Next();
        var teacher = new HeadlessHeadset("teacher-1", teacher: true, port, host: null, wholeClassroom: true);
        using var student = new HeadlessHeadset("student-1", teacher: false, port, host: null, wholeClassroom: true);
        var takenOver = new MomentOf("this headset hosts it now.");
        student.Scene.Log.AddSink(takenOver);
        student.WaitUntil(() => student.Receiver.lessonState!.Version is not null, 15, "the student follows the teacher's lesson");
        teacher.Do(() =>
        {
            teacher.Receiver.ToggleOpacity(2);
            var slicer = teacher.Scene.FindFirst<SliceManager>()!;
            slicer.AdjustSlice(slicer.sliceObjectCenters[0].Position + new System.Numerics.Vector3(0f, 0.02f, 0f), 0);
        });
        student.WaitUntil(() => !student.Receiver.models[2].ActiveSelf && student.Receiver.lessonState!.Version!.Sequence >= 2, 10, "the student has the changed lesson");
        // The student's cut glides to the received plane; the lesson it holds is the one it shows once the glide is over.
        var lesson = teacher.Query(() => Shown(teacher));
        student.WaitUntil(() => Shown(student) == lesson, 5, "the student's cut where the teacher's is");

        teacher.Dispose();
        student.WaitUntil(() => takenOver.At is not null, 15, "the take-over");
        await using var watcher = await OutsideClient.ConnectAsync(port);
        await watcher.SubscribeAsync(Room + "/state");
        await Eventually.WithinSecondsAsync(() => watcher.Received.Any(m => m.Payload.Contains("\"heldBy\":\"student-1\"", StringComparison.Ordinal)), 10, "the lesson back in the new broker");
        var back = watcher.Received.First(m => m.Payload.Contains("\"heldBy\"", StringComparison.Ordinal));
        var seconds = watcher.ConnectedAt + back.Seconds - takenOver.At!.Value;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the lesson state was back in the broker {seconds * 1000:0} ms after the take-over"));
        Assert.True(seconds < 3, $"{seconds:0.000} s");
        Assert.Contains("\"teacher\":\"teacher-1\"", back.Payload, StringComparison.Ordinal);

        using var returning = new HeadlessHeadset("teacher-1", teacher: true, port, host: null, wholeClassroom: true);
        returning.WaitUntil(() => returning.Log.Lines.Any(l => l.Message.StartsWith("Lesson: going on with the room's lesson", StringComparison.Ordinal)), 15, "the returning teacher takes up the lesson");
        Assert.Equal(lesson, returning.Query(() => Shown(returning)));
        using var late = new HeadlessHeadset("student-2", teacher: false, port, host: null, wholeClassroom: true);
        late.WaitUntil(() => late.Receiver.lessonState!.Version is { HeldBy: null, Teacher: "teacher-1" }, 15, "a late student gets the returned teacher's lesson");
        late.WaitUntil(() => Shown(late) == lesson, 5, "the late student shows the lesson as it was");
        Assert.Equal(lesson, student.Query(() => Shown(student)));
    }

    /// <summary>What a headset shows of the lesson: each part shown or not, and the first slice model's plane.</summary>
    private static string Shown(HeadlessHeadset headset)
        => string.Join(',', headset.Receiver.models.Select(m => m.ActiveSelf ? "1" : "0")) + " " + headset.Scene.FindFirst<SliceManager>()!.PlanePosition(0).ToString("F3", CultureInfo.InvariantCulture);

    /// <summary>When a log line ending so was written, on the same clock as <see cref="OutsideClient"/> arrivals (seconds since <see cref="Stopwatch"/>'s start).</summary>
    private sealed class MomentOf(string ending) : ILogSink
    {
        private long _at;

        public double? At => Volatile.Read(ref _at) is var ticks and not 0 ? ticks / (double)Stopwatch.Frequency : null;

        public void Write(LogLevel level, string message)
        {
            if (message.EndsWith(ending, StringComparison.Ordinal))
            {
                Interlocked.CompareExchange(ref _at, Stopwatch.GetTimestamp(), 0);
            }
        }
    }
}
