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

        DesktopSettings settings;
        try
        {
            settings = DesktopSettings.Load(args);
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

        using var identity = settings.DeviceId is { } configured ? DeviceIdentity.Fixed(configured) : DeviceIdentity.Claim();
        if (settings.Headless)
        {
            var clock = new ManualClock();
            using var host = new HeadsetHost(settings, identity.Identifier, clock, SceneContributions.Default, new ConsoleLogSink());
            return await HeadlessRunner.RunAsync(host, clock).ConfigureAwait(false);
        }

        using var windowed = new HeadsetHost(settings, identity.Identifier, new StopwatchClock(), SceneContributions.Default, new ConsoleLogSink());
        return WindowRunner.Run(windowed);
    }
}
