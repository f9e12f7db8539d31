/*
 * Runs a teacher host and a recorder in one process, on settings that share a free loopback port.
 * It steps the teacher until the recorder is ready, then plays the script in real time, and closes
 * the recorder before the teacher finishes.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;
using VelaCortex.SampleLesson;

// Records the sample lesson: a scripted teacher's headset on an embedded broker of its own, recorded as a student's
// headset would hear it. Usage: dotnet run --project tools/VelaCortex.SampleLesson -- OUTPUT_FILE
const string usage = "Usage: VelaCortex.SampleLesson OUTPUT_FILE";
if (args is ["--help" or "-h"])
{
    Console.WriteLine(usage);
    return 0;
}

if (args is not [var output] || output.StartsWith('-'))
{
    Console.Error.WriteLine(args.FirstOrDefault(a => a.StartsWith('-')) is { } unknown ? $"Unknown switch '{unknown}'." : "One output file is needed.");
    Console.Error.WriteLine(usage);
    return 2;
}

int port;
// Port 0 lets the system pick a free port; the listener closes here so that the number can be
// bound again.
using (var listener = new TcpListener(IPAddress.Loopback, 0))
{
    listener.Start();
    port = ((IPEndPoint)listener.LocalEndpoint).Port;
}

var settings = DesktopSettings.Load(["--headless", "--room", "sample_lesson", "--Broker:Port=" + port.ToString(CultureInfo.InvariantCulture), "--Broker:ConnectionDelayMs=0", "--record", output], new Dictionary<string, string?>(), Path.GetTempPath());
var clock = new ManualClock();
using var teacher = new HeadsetHost(settings, "sample-teacher", clock, null, new ConsoleLogSink());
using var recorder = LessonSession.Start(settings, "sample-recorder", teacher.Scene.Log, null);
var script = new ScriptedTeacher(teacher);
var wall = new StopwatchClock();
while (!recorder.Ready || wall.Now < 1)
{
    teacher.Step();
    await Task.Delay(10);
}

var start = wall.Now;
var last = 0.0;
while (last < ScriptedTeacher.Length)
{
    var now = wall.Now - start;
    clock.Advance(now - last);
    teacher.RunFrame();
    // Each span starts where the last ended, so a cue fires once even when frames are late: 0.99
    // to 1.01 fires the cue at 1.
    script.Act(last, now);
    last = now;
    await Task.Delay(TimeSpan.FromSeconds(1 / 72.0));
}

// Leaves messages still under way half a second to reach the recorder.
await Task.Delay(500);
recorder.Dispose();
teacher.Finish();
return 0;
