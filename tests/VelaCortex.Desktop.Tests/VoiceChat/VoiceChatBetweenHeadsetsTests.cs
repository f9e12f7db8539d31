using System.Globalization;
using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Speech;
using VelaCortex.Desktop.Tests.Voice;
using VelaCortex.Engine;
using VelaCortex.VoiceChat.Audio;
using VelaCortex.VoiceChat.Hosting;

namespace VelaCortex.Desktop.Tests.VoiceChat;

/// <summary>
/// Three headless headsets on one machine, the teacher's hosting the broker and the voice server: a student in the
/// teacher's room hears the spoken sentence well enough for pocketsphinx to recognise it, with a tenth of the teacher's
/// voice datagrams lost on the way; a student in another room hears silence.
/// </summary>
[Trait("Category", "Integration")]
public sealed class VoiceChatBetweenHeadsetsTests : IDisposable
{
    private const string Sentence = "hide the thalamus";
    private static readonly CommandVocabulary Vocabulary = new(["cerebrum", "cerebellum", "thalamus", "brainstem"], ["coronal", "sagittal"]);
    private readonly DirectoryInfo _directory = Directory.CreateTempSubdirectory("velacortex-voice-chat-");

    public void Dispose() => _directory.Delete(recursive: true);

    [SkippableFact]
    public async Task The_teachers_sentence_is_recognised_in_what_a_student_of_the_room_hears_and_another_room_hears_nothing()
    {
        SpokenCommand.SkipUnlessInstalled();
        SkipUnlessVoiceServer();
        // Said over a quiet room's noise floor, as a headset's microphone hears it, at 16 kHz.
        var spoken = SpokenCommand.Say(Sentence, _directory.FullName);
        var heard = Path.Combine(_directory.FullName, "heard.wav");
        var elsewhere = Path.Combine(_directory.FullName, "elsewhere.wav");
        var port = FreePort.Next().ToString(CultureInfo.InvariantCulture);

        await using var teacher = HeadsetProcess.Start(["--headless", "--Broker:Port=" + port, "--seconds", "25", "--chat-wav", spoken, "--device-id", "teacher-1", "--Voice:UdpLossPercent=10"]);
        await Eventually.WithinSecondsAsync(() => teacher.Said("on every room's /holoIP"), 30, "the teacher's headset announces its voice server");
        await using var student = HeadsetProcess.Start(["--headless", "--role", "student", "--broker", "127.0.0.1:" + port, "--seconds", "12", "--chat-out", heard, "--device-id", "student-1"]);
        await using var away = HeadsetProcess.Start(["--headless", "--role", "student", "--room", "room02_Neurology", "--broker", "127.0.0.1:" + port, "--seconds", "12", "--chat-out", elsewhere, "--device-id", "student-2"]);

        Assert.Equal(0, await student.ExitAsync());
        Assert.Equal(0, await away.ExitAsync());
        Assert.True(student.Said("Started speaking"), student.Output);
        Assert.True(away.Said("logged in to"), away.Output);
        Assert.False(away.Said("Started speaking"), away.Output);

        var recognised = await RecogniseEachAsync(heard);
        Assert.True(recognised.Contains(Sentence), "heard: " + string.Join(" | ", recognised));
        var silence = WavFile.ReadVoiceSamples(elsewhere);
        Assert.True(silence.Length > 5 * VoiceFormat.SampleRate, $"the other room's file holds {silence.Length} samples");
        Assert.True(silence.All(sample => sample == 0), "the other room heard something");
    }

    private static void SkipUnlessVoiceServer()
    {
        var missing = MurmurServer.FindProgram() is null;
        Assert.False(missing && Environment.GetEnvironmentVariable("CI") == "true", "Required under CI=true: mumble-server (murmurd)");
        Skip.If(missing, "The voice chat tests need mumble-server (murmurd)");
    }

    /// <summary>
    /// What pocketsphinx hears in each of the sentence's repetitions in <paramref name="recording"/> (the sound between
    /// pauses of a second or more): the first may have begun before the student entered the room.
    /// </summary>
    private async Task<List<string>> RecogniseEachAsync(string recording)
    {
        var samples = WavFile.ReadVoiceSamples(recording);
        var recognised = new List<string>();
        var index = 0;
        foreach (var (start, end) in SoundStretches(samples))
        {
            var part = Path.Combine(_directory.FullName, $"heard-{index++}.wav");
            using (var file = new WavFileOutput(part))
            {
                var padded = new short[(end - start) + VoiceFormat.SampleRate];
                samples.AsSpan(start, end - start).CopyTo(padded.AsSpan(VoiceFormat.SampleRate / 2));
                for (var at = 0; at + VoiceFormat.FrameSamples <= padded.Length; at += VoiceFormat.FrameSamples)
                {
                    file.Write(padded.AsSpan(at, VoiceFormat.FrameSamples));
                }
            }

            using var recognizer = new PocketSphinxRecognizer(Vocabulary, DesktopSettings.DefaultVoiceModelDirectory, part, new EngineLog());
            var final = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            Assert.True(recognizer.Listen(_ => { }, final.SetResult));
            recognised.Add(await final.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        }

        return recognised;
    }

    /// <summary>Where sound (anything but the mixer's digital silence) lasts, split at pauses of a second or more.</summary>
    private static List<(int Start, int End)> SoundStretches(short[] samples)
    {
        var stretches = new List<(int, int)>();
        int? start = null;
        var lastSound = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            if (samples[i] == 0)
            {
                if (start is { } begun && i - lastSound >= VoiceFormat.SampleRate)
                {
                    stretches.Add((begun, lastSound + 1));
                    start = null;
                }

                continue;
            }

            start ??= i;
            lastSound = i;
        }

        if (start is { } open)
        {
            stretches.Add((open, lastSound + 1));
        }

        return stretches;
    }
}
