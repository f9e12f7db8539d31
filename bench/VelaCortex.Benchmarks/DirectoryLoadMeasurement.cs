using System.Diagnostics;
using System.Globalization;
using VelaCortex.Desktop.Hosting;
using VelaCortex.RoomDirectory;

namespace VelaCortex.Benchmarks;

/// <summary>
/// The room directory under a school's load: it runs in this process on a mosquitto of its own, with 50 rooms
/// ("room01_load" to "room50_load"), while the program runs 1,000 headless headsets in those rooms (a teacher and 19
/// students in each) as another process. It prints how long after the headsets' start every room showed its 19 students
/// and its teacher, then the directory's heartbeats a second and its CPU and memory (this process: the directory alone).
/// Run with: dotnet run -c Release --project bench/VelaCortex.Benchmarks -- --filter "*DirectoryLoad*"
/// </summary>
public static class DirectoryLoadMeasurement
{
    private const string RoomName = "load";

    public static async Task RunAsync(int headsets, int rooms)
    {
        await using var server = await MeasurementBroker.StartAsync("mosquitto");
        var listed = Enumerable.Range(1, rooms).Select(k => new DirectoryRoom(k.ToString("D2", CultureInfo.InvariantCulture), RoomName, "")).ToArray();
        await using var directory = new RoomDirectoryService(new BrokerLinkOptions("127.0.0.1", server.Port), listed, new DirectorySettings());
        directory.Start();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "VelaCortex.dll"), "--headless", "--headsets", headsets.ToString(CultureInfo.InvariantCulture),
            "--rooms", rooms.ToString(CultureInfo.InvariantCulture), "--room", RoomName, "--seconds", "600", "--device-id", "school",
            "--broker", "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(arg);
        }

        var clock = Stopwatch.StartNew();
        using var school = Process.Start(start)!;
        school.OutputDataReceived += (_, _) => { };
        school.ErrorDataReceived += (_, _) => { };
        school.BeginOutputReadLine();
        school.BeginErrorReadLine();
        try
        {
            var students = (headsets / rooms) - 1;
            while (!listed.All(r => directory.CountOf(r.Identifier) is { TeacherPresent: true } count && count.Students == students))
            {
                if (clock.Elapsed > TimeSpan.FromMinutes(3))
                {
                    throw new TimeoutException("The directory did not count every headset: " + string.Join(", ", listed.Select(r => directory.CountOf(r.Identifier))));
                }

                await Task.Delay(50);
            }

            var counted = clock.Elapsed.TotalSeconds;
            var self = Process.GetCurrentProcess();
            var cpuBefore = self.TotalProcessorTime;
            var heartbeatsBefore = directory.HeartbeatsReceived;
            var measuring = Stopwatch.StartNew();
            await Task.Delay(10000);
            self.Refresh();
            var seconds = measuring.Elapsed.TotalSeconds;
            var cpu = (self.TotalProcessorTime - cpuBefore).TotalSeconds / seconds * 100;
            var wrong = listed.Count(r => directory.CountOf(r.Identifier) is not { TeacherPresent: true } count || count.Students != students);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"directory: {headsets} headsets in {rooms} rooms ({HeadsetFleet.RoomName(RoomName, 1)} ...): every room counted after {counted:F1} s; {(directory.HeartbeatsReceived - heartbeatsBefore) / seconds:F0} heartbeats/s; CPU {cpu:F2}% of a core; working set {self.WorkingSet64 / 1e6:F0} MB, managed heap {GC.GetTotalMemory(false) / 1e6:F1} MB; rooms counted wrong at the end: {wrong}"));
        }
        finally
        {
            school.Kill(entireProcessTree: true);
            await school.WaitForExitAsync();
        }
    }
}
