using System.Diagnostics;
using VelaCortex.Engine;
using VelaCortex.VoiceChat.Hosting;

namespace VelaCortex.VoiceChat.Tests.Hosting;

/// <summary>The voice server as a child process: its folder's secrets and what is left when its headset is gone.</summary>
[Trait("Category", "Integration")]
public sealed class MurmurServerTests
{
    private readonly LogCapture _capture = new();
    private readonly EngineLog _log = new();

    public MurmurServerTests() => _log.AddSink(_capture);

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task The_superuser_password_is_in_a_file_only_its_owner_reads_and_never_in_the_log()
    {
        VoiceServerFixture.SkipUnlessInstalled();
        Skip.IfNot(OperatingSystem.IsLinux(), "file modes and /proc are Linux's");
        await using var server = (await MurmurServer.StartAsync("127.0.0.1", FreePort.Next(), "server-secret", _log))!;

        var passwordFile = Path.Combine(server.Folder, "superuser-password");
        Assert.Equal(server.SuperUserPassword, await File.ReadAllTextAsync(passwordFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(passwordFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.Folder, "murmurd.ini")));
        Assert.DoesNotContain(_capture.Lines, line => line.Message.Contains(server.SuperUserPassword, StringComparison.Ordinal) || line.Message.Contains("server-secret", StringComparison.Ordinal));
        var commandLine = await File.ReadAllTextAsync($"/proc/{server.ProcessId}/cmdline");
        Assert.DoesNotContain(server.SuperUserPassword, commandLine, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_server_whose_headset_is_gone_is_ended_when_the_next_one_starts_and_one_whose_headset_runs_is_left()
    {
        VoiceServerFixture.SkipUnlessInstalled();
        await using var orphan = (await MurmurServer.StartAsync("127.0.0.1", FreePort.Next(), null, _log))!;
        using (var gone = Process.Start("true")!)
        {
            await gone.WaitForExitAsync();
            await File.WriteAllTextAsync(Path.Combine(orphan.Folder, "owner.pid"), gone.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        using var murmurd = Process.GetProcessById(orphan.ProcessId!.Value);
        await using var next = (await MurmurServer.StartAsync("127.0.0.1", FreePort.Next(), null, _log))!;

        Assert.True(murmurd.WaitForExit(TimeSpan.FromSeconds(5)), "the orphaned murmurd still runs");
        Assert.False(Directory.Exists(orphan.Folder));
        Assert.True(Directory.Exists(next.Folder));
        Assert.False(next.ProcessId is null || Process.GetProcessById(next.ProcessId.Value).HasExited);
    }
}
