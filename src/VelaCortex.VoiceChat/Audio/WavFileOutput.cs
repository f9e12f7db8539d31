using System.Buffers.Binary;

namespace VelaCortex.VoiceChat.Audio;

/// <summary>
/// Writes what the headset hears to a 48 kHz mono 16-bit WAV file, silence included, so the file's time is the run's time.
/// The header's lengths are brought up to date about once a second, so the file reads whole even if the run is killed.
/// </summary>
public sealed class WavFileOutput : IVoiceOutput, IDisposable
{
    private const int HeaderLength = 44;
    private const int FramesBetweenHeaders = 50;

    private readonly FileStream _file;
    private readonly byte[] _frameBytes = new byte[VoiceFormat.FrameSamples * 2];
    private readonly Lock _gate = new();
    private long _dataLength;
    private int _framesSinceHeader;

    /// <exception cref="IOException">The file cannot be made.</exception>
    public WavFileOutput(string path)
    {
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public void Write(ReadOnlySpan<short> frame)
    {
        lock (_gate)
        {
            var bytes = _frameBytes.AsSpan(0, frame.Length * 2);
            for (var i = 0; i < frame.Length; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(bytes[(2 * i)..], frame[i]);
            }

            _file.Write(bytes);
            _dataLength += bytes.Length;
            if (++_framesSinceHeader >= FramesBetweenHeaders)
            {
                _framesSinceHeader = 0;
                WriteHeader();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            WriteHeader();
            _file.Dispose();
        }
    }

    private void WriteHeader()
    {
        Span<byte> header = stackalloc byte[HeaderLength];
        var data = (int)Math.Min(_dataLength, int.MaxValue - HeaderLength);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], data + HeaderLength - 8);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], VoiceFormat.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], VoiceFormat.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], data);
        var end = _file.Position;
        _file.Position = 0;
        _file.Write(header);
        _file.Position = Math.Max(end, HeaderLength);
        _file.Flush();
    }
}
