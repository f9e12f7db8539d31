namespace VelaCortex.Desktop.Speech;

/// <summary>
/// A faint pink noise, about -50 dBFS, added to the audio before it is decoded. The acoustic model was trained on
/// recordings that always have a noise floor; stretches of exact zeros (a gated or muted microphone, a generated sound
/// file) give features it has never seen, and the decoder then forces words into them. A real microphone's own floor is
/// at least as loud, so it changes that audio by a few dB at most. The same sequence restarts with every utterance, so a
/// sound file decodes the same way each time.
/// </summary>
internal sealed class ComfortNoise
{
    /// <summary>The floor's RMS in 16-bit sample units: -50 dBFS.</summary>
    public const double Rms = 0.00316 * short.MaxValue;

    // Voss's pink noise: one random value per row, row k renewed every 2^k samples, plus a fresh white value each sample.
    private const int Rows = 8;

    // Each of the Rows + 1 uniform values in [-1, 1) has variance 1/3.
    private static readonly double Scale = Rms / Math.Sqrt((Rows + 1) / 3.0);

    private readonly double[] _rows = new double[Rows];
    private uint _state;
    private uint _counter;

    public ComfortNoise() => Restart();

    public void Restart()
    {
        _state = 0x9E3779B9;
        _counter = 0;
        for (var row = 0; row < Rows; row++)
        {
            _rows[row] = NextUniform();
        }
    }

    /// <summary>Writes <paramref name="samples"/> with the noise added, clipped to the 16-bit range, into <paramref name="output"/>.</summary>
    public void AddTo(ReadOnlySpan<short> samples, Span<short> output)
    {
        if (output.Length < samples.Length)
        {
            throw new ArgumentException("The output is shorter than the samples.", nameof(output));
        }

        for (var i = 0; i < samples.Length; i++)
        {
            _counter++;

            // The row of the counter's lowest set bit changes: row 0 every 2nd sample, row 1 every 4th, and so on.
            var row = System.Numerics.BitOperations.TrailingZeroCount(_counter);
            if (row < Rows)
            {
                _rows[row] = NextUniform();
            }

            var sum = NextUniform();
            foreach (var value in _rows)
            {
                sum += value;
            }

            output[i] = (short)Math.Clamp(samples[i] + Math.Round(sum * Scale), short.MinValue, short.MaxValue);
        }
    }

    /// <summary>A value in [-1, 1) from a xorshift generator: repeatable, and cheap enough for every sample.</summary>
    private double NextUniform()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state / 2147483648.0) - 1.0;
    }
}
