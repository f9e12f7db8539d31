using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Device;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Composition;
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

        // Reading the brain model takes longest of the start; it runs while the settings are read and the scene is begun.
        _ = Task.Run(() => BrainModelAssets.Default);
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
        if (settings.Headsets > 1)
        {
            return HeadsetFleet.Run(settings, identity.Identifier);
        }

        if (settings.Headless)
        {
            using var host = new HeadsetHost(settings, identity.Identifier, new ManualClock(), SceneContributions.Default, new ConsoleLogSink());
            return HeadlessRunner.Run(host);
        }

        using var windowed = new HeadsetHost(settings, identity.Identifier, new StopwatchClock(), SceneContributions.Default, new ConsoleLogSink());
        return WindowRunner.Run(windowed);
    }
}
