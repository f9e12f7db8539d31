using System.Buffers.Binary;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Audio;

/// <summary>The button click, made in memory: a short decaying tone as a 16-bit mono WAV file.</summary>
public static class ClickSound
{
    public const int SampleRate = 22050;
    public const double LengthSeconds = 0.08;

    private const double ToneHertz = 1400;
    private const int HeaderBytes = 44;

    /// <summary>The clip the scene hands to audio sources; the audio output takes its samples from <see cref="CreateWav"/>.</summary>
    public static AudioClip Clip { get; } = new("click", LengthSeconds);

    public static int SampleCount => (int)(SampleRate * LengthSeconds);

    public static byte[] CreateWav()
    {
        var dataBytes = SampleCount * sizeof(short);
        var wav = new byte[HeaderBytes + dataBytes];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < SampleCount; i++)
        {
            var t = i / (double)SampleRate;

            // A fast decay keeps it a click, not a beep.
            var sample = Math.Sin(2 * Math.PI * ToneHertz * t) * Math.Exp(-t * 60) * 0.6;
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + (i * sizeof(short)))..], (short)(sample * short.MaxValue));
        }

        return wav;
    }
}
