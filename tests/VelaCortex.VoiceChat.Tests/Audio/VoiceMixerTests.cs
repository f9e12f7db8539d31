using System.Numerics;
using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.VoiceChat.Tests.Audio;

/// <summary>The mixer's two mixes of one speaker: the plain one for the output file, the placed one for the speakers.</summary>
public sealed class VoiceMixerTests
{
    [Fact]
    public void A_speaker_on_the_left_is_louder_in_the_left_channel_and_the_plain_mix_is_as_heard()
    {
        var mixer = new VoiceMixer();
        var encoder = new OpusVoiceEncoder();
        var tone = TestSounds.Tone(440, 0.4);
        var opus = new byte[OpusVoiceEncoder.MaxPacketBytes];
        void Send(int sequence)
        {
            var length = encoder.Encode(tone.AsSpan(sequence * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), opus);
            mixer.Push(5, sequence, opus.AsSpan(0, length), isLast: false);
        }

        mixer.Placement.Place(new Dictionary<uint, StereoGain> { [5] = VoicePanning.Of(Vector3.Zero, Vector3.UnitX, new Vector3(-2, 0, 0)) });
        var mono = new List<short>();
        var stereo = new List<short>();
        var frame = new short[VoiceFormat.FrameSamples];
        var placed = new short[2 * VoiceFormat.FrameSamples];
        Send(0);
        Send(1);
        for (var tick = 2; tick < 20; tick++)
        {
            mixer.Mix(frame, placed);
            Send(tick);

            // The decoder's first frames ramp up: measure the steady tone.
            if (tick >= 6)
            {
                mono.AddRange(frame);
                stereo.AddRange(placed);
            }
        }

        var left = Rms(stereo.Where((_, i) => i % 2 == 0));
        var right = Rms(stereo.Where((_, i) => i % 2 == 1));
        Assert.True(left > 2 * right && right > 0, $"left {left:0}, right {right:0}");
        Assert.InRange(Rms(mono), 0.8 * Rms(tone), 1.2 * Rms(tone));
    }

    private static double Rms(IEnumerable<short> samples) => Math.Sqrt(samples.Average(sample => (double)sample * sample));
}
