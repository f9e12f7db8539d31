using VelaCortex.Desktop.Audio;
using VelaCortex.Desktop.Speech;
using VelaCortex.Desktop.VoiceChat;
using VelaCortex.Engine;
using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.Desktop.Tests.Voice;

/// <summary>One microphone capture heard by both the voice chat's sender and the voice commands' recognizer.</summary>
public sealed class MicrophoneCaptureTests : IDisposable
{
    private readonly FakeCaptureStream _device = new();
    private readonly LogCapture _capture = new();
    private readonly MicrophoneCapture _microphone;

    public MicrophoneCaptureTests()
    {
        var log = new EngineLog();
        log.AddSink(_capture);
        _microphone = new MicrophoneCapture(() =>
        {
            _device.Opened++;
            return (_device, _device);
        }, log);
    }

    public void Dispose() => _microphone.Dispose();

    [Fact]
    public void The_voice_chat_and_an_utterance_hear_the_same_frames_of_one_capture_each_at_its_own_rate()
    {
        using var chat = new MicrophoneVoiceInput(_microphone);
        using var utterance = new MicrophoneSpeechStream(_microphone);
        var sent = Enumerable.Range(0, 5).Select(index => Tone(1000, index)).ToList();

        sent.ForEach(_device.Feed);
        _device.WaitUntilHandedOut();

        // The chat keeps the newest frames, as they were captured.
        var frame = new short[VoiceFormat.FrameSamples];
        foreach (var expected in sent)
        {
            chat.Read(frame);
            Assert.Equal(expected, frame);
        }

        // The recognizer's 16 kHz: the same 1 kHz tone, 16 samples a period (2 zero crossings), after the resampler's delay.
        var heard = ReadSamples(utterance, 4 * VoiceFormat.FrameSamples / 3)[(VoiceFormat.FrameSamples / 3)..];
        var crossings = heard.Zip(heard.Skip(1)).Count(pair => pair.First < 0 != pair.Second < 0);
        Assert.InRange(crossings, heard.Length / 8 - 2, heard.Length / 8 + 2);
        Assert.Equal(1, _device.Opened);
    }

    [Fact]
    public void An_utterance_that_ends_stops_hearing_the_chat_goes_on_and_the_next_utterance_hears_the_same_capture()
    {
        using var chat = new MicrophoneVoiceInput(_microphone);
        var first = new MicrophoneSpeechStream(_microphone);
        _device.Feed(Tone(500, 0));
        _device.WaitUntilHandedOut();
        first.Dispose();

        _device.Feed(Tone(500, 1));
        _device.WaitUntilHandedOut();
        using var second = new MicrophoneSpeechStream(_microphone);
        _device.Feed(Tone(500, 2));
        _device.WaitUntilHandedOut();

        var frame = new short[VoiceFormat.FrameSamples];
        foreach (var index in new[] { 0, 1, 2 })
        {
            chat.Read(frame);
            Assert.Equal(Tone(500, index), frame);
        }

        Assert.NotEmpty(ReadSamples(second, 100));
        Assert.Equal(1, _device.Opened);
    }

    [Fact]
    public void When_the_capture_ends_an_utterance_ends_the_chat_hears_silence_and_the_log_says_so_once()
    {
        using var chat = new MicrophoneVoiceInput(_microphone);
        using var utterance = new MicrophoneSpeechStream(_microphone);

        _device.End();

        Assert.Equal(0, utterance.Read(new byte[64]));
        var frame = Tone(500, 0);
        chat.Read(frame);
        Assert.All(frame, sample => Assert.Equal(0, sample));
        Assert.Single(_capture.Lines, line => line.Message.Contains("the capture ended", StringComparison.Ordinal));
    }

    [Fact]
    public void A_capture_that_cannot_start_is_heard_as_nothing()
    {
        using var microphone = new MicrophoneCapture(() => null, new EngineLog());
        using var utterance = new MicrophoneSpeechStream(microphone);

        Assert.Equal(0, utterance.Read(new byte[64]));
        Assert.True(microphone.HasEnded);
    }

    /// <summary>The <paramref name="index"/>th 20 ms frame of a steady tone.</summary>
    private static short[] Tone(double hertz, int index) =>
        [.. Enumerable.Range(index * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples)
            .Select(i => (short)(8000 * Math.Sin(2 * Math.PI * hertz * i / VoiceFormat.SampleRate)))];

    /// <summary>The samples the stream holds now, at least <paramref name="atLeast"/>.</summary>
    private static short[] ReadSamples(Stream stream, int atLeast)
    {
        var bytes = new byte[atLeast * sizeof(short)];
        stream.ReadExactly(bytes);
        var samples = new short[atLeast];
        Buffer.BlockCopy(bytes, 0, samples, 0, bytes.Length);
        return samples;
    }
}
