using System.Buffers.Binary;
using Concentus;

namespace VelaCortex.VoiceChat.Audio;

/// <summary>Reads a PCM WAV file (16-bit, any rate, mono or more channels) as the voice path's 48 kHz mono samples.</summary>
public static class WavFile
{
    /// <exception cref="InvalidDataException">The file is not a 16-bit PCM WAV file.</exception>
    public static short[] ReadVoiceSamples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{path} is not a WAV file");
        }

        int channels = 0, rate = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            var body = at + 8;
            if (size < 0 || body + size > bytes.Length)
            {
                // A writer that never closed its file leaves the data's length wrong: take what is there.
                size = bytes.Length - body;
            }

            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                if (format is not (1 or 0xFFFE) || bits != 16 || channels < 1 || rate < 1)
                {
                    throw new InvalidDataException($"{path}: only 16-bit PCM is read (format {format}, {bits} bits, {channels} channels)");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new InvalidDataException($"{path}: the data comes before its format");
                }

                return ToVoice(bytes.AsSpan(body, size - (size % (2 * channels))), channels, rate);
            }

            at = body + size + (size & 1);
        }

        throw new InvalidDataException($"{path} has no sound data");
    }

    private static short[] ToVoice(ReadOnlySpan<byte> data, int channels, int rate)
    {
        var frames = data.Length / (2 * channels);
        var mono = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            var sum = 0;
            for (var c = 0; c < channels; c++)
            {
                sum += BinaryPrimitives.ReadInt16LittleEndian(data[(2 * ((i * channels) + c))..]);
            }

            mono[i] = (short)(sum / channels);
        }

        if (rate == VoiceFormat.SampleRate)
        {
            return mono;
        }

        var resampler = ResamplerFactory.CreateResampler(1, rate, VoiceFormat.SampleRate, 8);
        var output = new short[(int)((long)frames * VoiceFormat.SampleRate / rate) + VoiceFormat.FrameSamples];
        int inLength = frames, outLength = output.Length;
        resampler.Process(0, mono, ref inLength, output, ref outLength);
        return output[..outLength];
    }
}
