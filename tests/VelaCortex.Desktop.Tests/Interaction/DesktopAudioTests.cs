using Raylib_cs;
using VelaCortex.Desktop.Audio;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.Interaction;

[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public class DesktopAudioTests
{
    [Fact]
    public void The_click_is_a_wav_file_that_Raylib_decodes_to_its_samples()
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", ClickSound.CreateWav());
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal((uint)ClickSound.SampleRate, wave.SampleRate);
            Assert.Equal(1u, wave.Channels);
            Assert.Equal((uint)ClickSound.SampleCount, wave.SampleCount);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void A_headless_run_plays_silently_and_says_so_once()
    {
        var clock = new ManualClock();
        var log = new EngineLog();
        var capture = new LogCapture();
        log.AddSink(capture);

        var output = DesktopAudio.Open(headless: true, clock, log);

        Assert.IsType<SilentAudioOutput>(output);
        Assert.Equal([new LogLine(LogLevel.Information, "Audio: headless run, sounds are silent.")], capture.Lines);
    }

    [SkippableFact]
    public void With_an_audio_device_a_source_plays_the_click_once_to_its_end()
    {
        var clock = new ManualClock();
        var log = new EngineLog();
        var capture = new LogCapture();
        log.AddSink(capture);
        var output = DesktopAudio.Open(headless: false, clock, log);
        Skip.IfNot(output is RaylibAudioOutput, "This machine has no audio device.");
        using var device = (RaylibAudioOutput)output;
        var scene = new Engine.Scene(clock, new ApplicationServices("device-1"));
        scene.Media.Audio = device;
        var source = scene.CreateObject("Speaker").AddComponent<AudioSource>();
        var click = ClickSound.Clip;
        device.Register(click, ClickSound.CreateWav());
        source.Clip = click;
        scene.RunFrame();

        source.Play();
        Assert.True(source.IsPlaying);

        // The device plays on its own thread; the click lasts 80 ms.
        Eventually.WithinSeconds(() => !source.IsPlaying, 3, "the click played to its end", device.Update, pollMilliseconds: 1);
        Assert.DoesNotContain(capture.Lines, l => l.Level != LogLevel.Information);
    }
}
