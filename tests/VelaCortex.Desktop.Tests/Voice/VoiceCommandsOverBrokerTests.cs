using VelaCortex.Classroom.Presentation;
using VelaCortex.Classroom.Voice;
using VelaCortex.Desktop.Tests.Anatomy;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Voice;

/// <summary>The teacher's spoken and typed commands reaching a student's headset over the embedded broker.</summary>
public sealed class VoiceCommandsOverBrokerTests : IDisposable
{
    private const int Thalamus = 2;
    private const int Cerebellum = 1;

    private readonly DirectoryInfo _directory = Directory.CreateTempSubdirectory("velacortex-spoken-");

    public void Dispose() => _directory.Delete(recursive: true);

    [SkippableFact]
    public async Task The_teachers_spoken_hide_the_thalamus_hides_it_on_the_students_headset()
    {
        SpokenCommand.SkipUnlessInstalled();
        var spoken = SpokenCommand.Say("hide the thalamus", _directory.FullName);
        using var pair = new ClassroomPair(null, "--voice-wav", spoken);
        await pair.ConnectAsync();
        var teacher = ClassroomPair.Receiver(pair.Teacher);
        var student = ClassroomPair.Receiver(pair.Student);
        Assert.All(student.models, part => Assert.True(part.ActiveSelf));

        pair.Teacher.Hands.SetPinch(Handedness.Left, HandFinger.Index, 1f);
        await pair.StepBothUntilAsync(() => !student.models[Thalamus].ActiveSelf, "the student's thalamus hides");

        Assert.False(teacher.models[Thalamus].ActiveSelf);
        Assert.Equal("Show", teacher.opacityButtonLabels[Thalamus].Text);
        Assert.Equal(student.models.Select((_, i) => i != Thalamus), student.models.Select(part => part.ActiveSelf));
        Assert.True(pair.Teacher.LogCapture.Contains(LogLevel.Information, "Activating voice..."));
        Assert.Contains(pair.Teacher.LogCapture.Lines, line => line.Message.StartsWith("Got wit: {\"text\":\"hide the thalamus\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_teachers_typed_hide_the_cerebellum_hides_it_on_the_students_headset_and_show_everything_brings_it_back()
    {
        using var pair = new ClassroomPair();
        await pair.ConnectAsync();
        var speech = pair.Teacher.Scene.FindFirst<SpeechClient>()!;
        var student = ClassroomPair.Receiver(pair.Student);

        speech.Submit("hide the cerebellum");
        await pair.StepBothUntilAsync(() => !student.models[Cerebellum].ActiveSelf, "the student's cerebellum hides");
        Assert.Equal(1, student.models.Count(part => !part.ActiveSelf));

        speech.Submit("show everything");
        await pair.StepBothUntilAsync(() => student.models.All(part => part.ActiveSelf), "every part shows again");
    }

    [Fact]
    public async Task The_teachers_typed_play_the_coronal_video_plays_it_on_the_students_screen_and_stop_the_video_stops_it()
    {
        using var pair = new ClassroomPair();
        await pair.ConnectAsync();
        var speech = pair.Teacher.Scene.FindFirst<SpeechClient>()!;
        var screen = pair.Student.Scene.FindFirst<VideoManager>()!;

        speech.Submit("play the coronal video");
        await pair.StepBothUntilAsync(() => screen.player!.IsPlaying && screen.player.Clip?.Name == "Coronal sweep", "the student's screen plays the coronal clip");

        speech.Submit("stop the video");
        await pair.StepBothUntilAsync(() => !screen.isPlaying && !screen.player!.IsPlaying, "the student's screen stops");
    }
}
