using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.VoiceChat.Tests.Audio;

public sealed class SpeechGateTests
{
    private static short[] Noise(double amplitude, int seed)
    {
        var random = new Random(seed);
        return [.. Enumerable.Range(0, VoiceFormat.FrameSamples).Select(_ => (short)((random.NextDouble() - 0.5) * 2 * amplitude))];
    }

    private static readonly short[] Speech = TestSounds.Tone(300, 0.02);

    [Fact]
    public void Speech_over_a_noise_floor_is_sent_with_the_frames_before_it_and_ends_after_the_hangover()
    {
        var gate = new SpeechGate();
        for (var i = 0; i < 50; i++)
        {
            Assert.Empty(gate.Decide(Noise(100, i), out _));
        }

        var onset = gate.Decide(Speech, out _);
        Assert.Equal(SpeechGate.PrerollFrames + 1, onset.Count);
        Assert.Equal(Speech, onset[^1]);
        var ended = false;
        var quiet = 0;
        while (!ended)
        {
            gate.Decide(Noise(100, 100 + quiet), out ended);
            quiet++;
        }

        Assert.Equal(SpeechGate.HangoverFrames, quiet);
    }

    [Theory]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, true, false)]
    public void Muting_and_push_to_talk_decide_before_the_voice_does(bool muted, bool pushToTalk, bool held, bool sends)
    {
        var gate = new SpeechGate { Muted = muted, PushToTalk = pushToTalk, PushToTalkHeld = held };
        Assert.Equal(sends, gate.Decide(Speech, out _).Count > 0);
        Assert.Equal(sends, gate.Decide(Noise(10, 1), out _).Count > 0);
    }
}
