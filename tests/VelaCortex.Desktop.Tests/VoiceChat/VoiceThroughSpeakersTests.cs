using System.Globalization;
using VelaCortex.Desktop.Tests.Voice;

namespace VelaCortex.Desktop.Tests.VoiceChat;

/// <summary>
/// A student's window plays the teacher's voice through Raylib's audio device (a null sound card of the test's own,
/// recorded from its monitor): heard, and louder in the ear on the side the teacher stands.
/// </summary>
[Trait("Category", "Integration")]
public sealed class VoiceThroughSpeakersTests : IDisposable
{
    private readonly DirectoryInfo _directory = Directory.CreateTempSubdirectory("velacortex-speakers-");

    public void Dispose() => _directory.Delete(recursive: true);

    [SkippableFact]
    public async Task The_teachers_voice_plays_through_the_sound_card_louder_in_the_ear_on_the_teachers_side()
    {
        WindowDisplay.Require();
        SpokenCommand.SkipUnlessInstalled();
        NullSoundCard.SkipUnlessInstalled();
        Skip.If(VelaCortex.VoiceChat.Hosting.MurmurServer.FindProgram() is null, "needs mumble-server (murmurd)");
        using var card = await NullSoundCard.StartAsync();
        var spoken = SpokenCommand.Say("hide the thalamus", _directory.FullName);
        var port = FreePort.Next().ToString(CultureInfo.InvariantCulture);
        await using var teacher = HeadsetProcess.Start(["--headless", "--Broker:Port=" + port, "--seconds", "40", "--chat-wav", spoken, "--device-id", "speakers-teacher"]);
        await Eventually.WithinSecondsAsync(() => teacher.Said("on every room's /holoIP"), 30, "the teacher's headset announces its voice server");

        card.Record();
        // Place 3 stands round the model with the teacher's place on its left.
        await using var student = HeadsetProcess.Start(["--role", "student", "--place", "3", "--broker", "127.0.0.1:" + port, "--seconds", "14", "--device-id", "speakers-student"], environment: card.Environment);
        Assert.Equal(0, await student.ExitAsync());
        var played = await card.StopRecordingAsync();

        Assert.False(student.Said("no audio device"), student.Output);
        Assert.True(student.Said("Started speaking"), student.Output);
        var (left, right) = (Decibels(played, 0), Decibels(played, 1));
        Assert.True(left > -50, $"the sound card played {left:0.0} dB on the left");
        Assert.True(left > right + 2, $"left {left:0.0} dB, right {right:0.0} dB");
    }

    private static double Decibels(short[] interleaved, int channel)
    {
        double sum = 0;
        var count = 0;
        for (var i = channel; i < interleaved.Length; i += 2)
        {
            sum += (double)interleaved[i] * interleaved[i];
            count++;
        }

        return 10 * Math.Log10((sum / Math.Max(1, count) / (32768.0 * 32768.0)) + 1e-12);
    }
}
