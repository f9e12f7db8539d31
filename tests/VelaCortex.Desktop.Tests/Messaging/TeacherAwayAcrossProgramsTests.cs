using System.Globalization;
using System.Text.Json;
using VelaCortex.Desktop.Tests.VoiceChat;

namespace VelaCortex.Desktop.Tests.Messaging;

/// <summary>
/// The teacher and a student as two runs of the program, the teacher's hosting the embedded broker as it usually does:
/// when the teacher's headset is killed, or leaves at the end of its run, the student's status board says since when the
/// teacher is away (the student takes the broker over on the way), read from the student's snapshot at its end.
/// </summary>
[Trait("Category", "Integration")]
public sealed class TeacherAwayAcrossProgramsTests : IDisposable
{
    private const string Prefix = "Teacher away since ";

    private readonly string _snapshot = Path.Combine(Path.GetTempPath(), $"velacortex-away-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(_snapshot);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_student_sees_since_when_the_teacher_is_away_once_its_headset_is_killed_or_leaves(bool killed)
    {
        var port = "--Broker:Port=" + FreePort.Next().ToString(CultureInfo.InvariantCulture);
        await using var teacher = HeadsetProcess.Start(["--headless", "--role", "teacher", "--device-id", "away-teacher", port, "--Broker:ConnectionDelayMs=0", "--seconds", killed ? "120" : "8"]);
        await Eventually.WithinSecondsAsync(() => teacher.Said("started the embedded broker"), 60, "the teacher's broker");
        await using var student = HeadsetProcess.Start(["--headless", "--role", "student", "--device-id", "away-student", port, "--Broker:ConnectionDelayMs=0", "--seconds", "30", "--snapshot", _snapshot]);
        await Eventually.WithinSecondsAsync(() => student.Said("/pulseTeacher: away-teacher"), 60, "the student hearing the teacher");

        if (killed)
        {
            await teacher.KillAsync();
        }
        else
        {
            Assert.Equal(0, await teacher.ExitAsync());
        }

        // The last beat the student heard came at most a heartbeat before the teacher went.
        var gone = DateTimeOffset.Now;
        string[] minutes = [.. new[] { gone.AddSeconds(-3), gone }.Select(t => t.ToString("HH:mm", CultureInfo.InvariantCulture)).Distinct()];
        Assert.Equal(0, await student.ExitAsync());

        var status = Labels(_snapshot).Where(text => text.StartsWith(Prefix, StringComparison.Ordinal)).ToList();
        Assert.Contains(Assert.Single(status)[Prefix.Length..], minutes);
    }

    private static IEnumerable<string> Labels(string snapshot)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(snapshot));
        return [.. document.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("text", out _))
            .Select(o => o.GetProperty("text").GetString() ?? "")];
    }
}
