using System.Globalization;
using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Benchmarks;

/// <summary>
/// How true a replay keeps the recording's timing: the sample lesson replayed into a room on a broker of its own while a
/// recorder in the same run records it again; each message's time against the original's divided by the speed, less
/// the median difference (where the replay began). It prints the p50, p99 and largest error. A message sent before the
/// lesson warms the receiving path.
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --filter "*LessonReplay*"
/// </summary>
public static class LessonReplayMeasurement
{
    private static readonly (string Topic, string Payload) WarmUp = ("/demo", "warm-up");

    public static async Task RunAsync(string broker, double speed)
    {
        await using var server = await MeasurementBroker.StartAsync(broker);
        var original = LessonSession.ReadLesson(Path.Combine(AppContext.BaseDirectory, "assets", "sample-lesson.txt"));
        var again = Path.Combine(Path.GetTempPath(), $"velacortex-replayed-{server.Port}.txt");
        var log = new EngineLog();
        using (var recorder = LessonSession.Start(Settings(server.Port, again), "timing-recorder", log, null))
        {
            while (!recorder.Ready)
            {
                await Task.Delay(10);
            }

            // One message first, so the first one timed does not pay for the receiving path's first run.
            using (var warmUp = LessonSession.Start(Settings(server.Port, null), "timing-warm-up", log, [new LessonMessage(0, WarmUp.Topic, WarmUp.Payload)]))
            {
                await Task.Delay(500);
            }

            using var replay = LessonSession.Start(Settings(server.Port, null, speed), "timing-replay", log, original);
            while (!replay.Finished)
            {
                await Task.Delay(20);
            }

            await Task.Delay(500);
        }

        var heard = LessonFile.Read(new StringReader(await File.ReadAllTextAsync(again))).Where(m => (m.Topic, m.Payload) != WarmUp).ToList();
        File.Delete(again);
        // Each message's time against the original's over the speed; the median of those differences is where the
        // replay began against the recording, and what is left is the replay's timing error.
        var offsets = new List<double>();
        for (var i = 0; i < Math.Min(heard.Count, original.Count); i++)
        {
            offsets.Add((heard[i].Seconds - (original[i].Seconds / speed)) * 1000);
        }

        var start = MessagingLatencyMeasurement.Percentile([.. offsets.Order()], 0.5);
        var errors = offsets.Select(o => Math.Abs(o - start)).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay on {broker} at speed {speed}: {heard.Count} of {original.Count} messages heard again; timing error p50 {MessagingLatencyMeasurement.Percentile(errors, 0.5):F2} ms, p99 {MessagingLatencyMeasurement.Percentile(errors, 0.99):F2} ms, largest {errors[^1]:F2} ms"));
    }

    private static DesktopSettings Settings(int port, string? recordPath, double speed = 1)
        => DesktopSettings.FromValues(new Dictionary<string, string?>
        {
            ["Classroom:Room"] = "timing_lesson",
            ["Broker:Host"] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
            ["Lesson:Record"] = recordPath,
            ["Lesson:Speed"] = speed.ToString(CultureInfo.InvariantCulture),
        });
}
