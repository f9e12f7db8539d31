using VelaCortex.Desktop.Speech;

namespace VelaCortex.Desktop.Tests.Voice;

/// <summary>The noise floor added to audio before it is decoded.</summary>
public sealed class ComfortNoiseTests
{
    private const int Seconds = 2;

    [Fact]
    public void Exact_zeros_get_a_pink_floor_of_the_set_level()
    {
        var floor = Floored(new short[16000 * Seconds]);

        var rms = Math.Sqrt(floor.Average(s => (double)s * s));
        Assert.InRange(rms, ComfortNoise.Rms * 0.85, ComfortNoise.Rms * 1.15);

        // White noise changes from one sample to the next by twice its variance; pink noise, its power in the low
        // frequencies, far less.
        var change = Enumerable.Range(1, floor.Length - 1).Average(i => Math.Pow(floor[i] - floor[i - 1], 2));
        Assert.True(change < rms * rms, $"sample-to-sample change {change:0} against a variance of {rms * rms:0}: not pink");
    }

    [Fact]
    public void After_a_restart_the_same_audio_gets_the_same_noise()
    {
        var noise = new ComfortNoise();
        var speech = Enumerable.Range(0, 4000).Select(i => (short)(3000 * Math.Sin(i / 7.0))).ToArray();
        var first = new short[speech.Length];
        var second = new short[speech.Length];

        noise.AddTo(speech, first);
        noise.Restart();
        noise.AddTo(speech, second);

        Assert.Equal(first, second);
        Assert.NotEqual(speech, first);
    }

    [Theory]
    [InlineData(short.MaxValue)]
    [InlineData(short.MinValue)]
    public void Full_scale_samples_are_clipped_not_wrapped_round(short extreme)
    {
        var floor = Floored(Enumerable.Repeat(extreme, 16000).ToArray());

        Assert.All(floor, sample => Assert.True(Math.Sign(sample) == Math.Sign(extreme) && Math.Abs(sample - extreme) < 1000, $"{sample}"));
    }

    private static short[] Floored(short[] samples)
    {
        var output = new short[samples.Length];
        new ComfortNoise().AddTo(samples, output);
        return output;
    }
}
