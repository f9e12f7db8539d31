using VelaCortex.Classroom.Messaging.Lessons;
using VelaCortex.Desktop.Assets;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Device;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Engine;

namespace VelaCortex.Desktop;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (CommandLineReader.AsksForHelp(args))
        {
            await Console.Out.WriteAsync(SettingsUsage.Help()).ConfigureAwait(false);
            return 0;
        }

        // Reading the brain model and the media's manifest, and the MQTT client's first connect, take longest of the start:
        // they run while the settings are read and the scene is built.
        var brainModel = WarmUp.Start("Reading the brain model", () => BrainModelAssets.Default);
        var media = WarmUp.Start("Reading the media's manifest", () => MediaLibrary.Default);
        WarmUp.ReportFailure("Warming up the MQTT client", MqttConnectWarmUp.Start());
        DesktopSettings settings;
        IReadOnlyList<LessonMessage>? lesson = null;
        try
        {
            settings = DesktopSettings.Load(args);
            if (settings.ReplayPath is { } replay)
            {
                // The replay is the room's teacher; this headset follows it.
                lesson = LessonSession.ReadLesson(replay, cutOff => Console.Error.WriteLine("Lesson: " + replay + ": " + cutOff));
                settings = settings with { Role = ClassroomRole.Student };
            }

            if (settings.RecordPath is { } record)
            {
                LessonSession.CreateRecording(record);
            }
        }
        catch (SettingsException error)
        {
            await Console.Error.WriteLineAsync(error.Message).ConfigureAwait(false);
            await Console.Error.WriteLineAsync(SettingsUsage.UsageLine).ConfigureAwait(false);
            return DesktopSettings.ExitCodeBadSetting;
        }

        if (!settings.Headless && DisplayCheck.Missing(Environment.GetEnvironmentVariable) is { } problem)
        {
            await Console.Error.WriteLineAsync(problem).ConfigureAwait(false);
            return DesktopSettings.ExitCodeBadSetting;
        }

        if (!settings.Headless)
        {
            // A window draws the pictures and soon points at and cuts the model; a headless headset makes what these need
            // only at their first use, if ever.
            WarmUp.Run("Preparing the brain model for the window", async () => (await brainModel.ConfigureAwait(false)).PrepareForWindow());
            WarmUp.Run("Decoding the media's pictures", async () => (await media.ConfigureAwait(false)).DecodePictures());
        }

        using var identity = settings.DeviceId is { } configured ? DeviceIdentity.Fixed(configured) : DeviceIdentity.Claim();

        // A second headset on the machine stands beside the first, not in it.
        settings = settings with { Place = settings.Place ?? (settings.IsTeacher ? 0 : Math.Max(1, identity.Slot)) };
        using var session = settings.RecordPath is not null || lesson is not null ? StartLesson(settings, identity.Identifier, lesson) : null;
        if (settings.Headsets > 1)
        {
            return await HeadsetFleet.RunAsync(settings, identity.Identifier).ConfigureAwait(false);
        }

        if (settings.Headless)
        {
            using var host = new HeadsetHost(settings, identity.Identifier, new ManualClock(), SceneContributions.Default, new ConsoleLogSink());
            EndBefore(host, session);
            var exit = HeadlessRunner.Run(host);
            await host.Stopped.ConfigureAwait(false);
            return exit;
        }

        if (settings.ClassroomStudents > 0)
        {
            var plan = HeadsetFleet.Plan(settings with { Headsets = settings.ClassroomStudents + 1, Rooms = 1 }, identity.Identifier);
            var hosts = new List<HeadsetHost>(plan.Count);
            foreach (var headset in plan)
            {
                hosts.Add(new HeadsetHost(headset, headset.DeviceId!, new StopwatchClock(), SceneContributions.Default, new ConsoleLogSink("[" + headset.DeviceId + "] ")));
            }

            EndBefore(hosts[0], session);
            var exit = ClassroomWindow.Run(hosts);
            await Task.WhenAll(hosts.Select(h => h.Stopped)).ConfigureAwait(false);
            return exit;
        }

        using var windowed = new HeadsetHost(settings, identity.Identifier, new StopwatchClock(), SceneContributions.Default, new ConsoleLogSink());
        EndBefore(windowed, session);
        var windowExit = WindowRunner.Run(windowed, session is null ? null : () => session.Progress);
        await windowed.Stopped.ConfigureAwait(false);
        return windowExit;
    }

    /// <summary>The lesson session ends before the headset does, so it does not see the embedded broker the headset hosts go away.</summary>
    private static void EndBefore(HeadsetHost host, LessonSession? session)
    {
        if (session is not null)
        {
            host.Finishing += session.Dispose;
        }
    }

    private static LessonSession StartLesson(DesktopSettings settings, string deviceId, IReadOnlyList<LessonMessage>? lesson)
    {
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());
        var session = LessonSession.Start(settings, deviceId, log, lesson);
        if (lesson is not null)
        {
            // Replay commands, one a line, for as long as standard input stays open.
            new Thread(() =>
            {
                while (Console.In.ReadLine() is { } line)
                {
                    session.Command(line);
                }
            })
            { IsBackground = true, Name = "Lesson commands" }.Start();
        }

        return session;
    }
}
