using System.Diagnostics;
using System.Globalization;
using VelaCortex.Engine;
using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// The default capture device through sox, as the spoken commands hear it, at the voice chat's 48 kHz: a thread reads the
/// samples into a queue of frames and the audio loop takes one each tick (silence while none is there). More than
/// <see cref="MaxQueuedFrames"/> waiting drops the oldest, so a stall never builds up delay.
/// </summary>
internal sealed class SoxMicrophoneInput : IVoiceInput, IDisposable
{
    private const int MaxQueuedFrames = 5;

    private readonly Queue<short[]> _frames = new();
    private readonly Process _process;
    private readonly Thread _reader;

    private SoxMicrophoneInput(Process process, EngineLog log)
    {
        _process = process;
        _reader = new Thread(() => ReadAll(log)) { IsBackground = true, Name = "Voice microphone" };
        _reader.Start();
    }

    /// <summary>The capture, or null (after one log line) where sox or a capture device is missing.</summary>
    public static SoxMicrophoneInput? Open(EngineLog log)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])["-q", "-d", "-t", "raw", "-r", VoiceFormat.SampleRate.ToString(CultureInfo.InvariantCulture), "-e", "signed-integer", "-b", "16", "-c", "1", "-L", "-"])
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            var process = Process.Start(start) ?? throw new InvalidOperationException("sox did not start");
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            return new SoxMicrophoneInput(process, log);
        }
        catch (System.ComponentModel.Win32Exception error)
        {
            log.Warning("Voice chat: no microphone (sox is needed: apt-get install sox): " + error.Message + "; the headset only listens.");
            return null;
        }
    }

    public void RoomJoined(bool joined)
    {
    }

    public void Read(Span<short> frame)
    {
        lock (_frames)
        {
            if (_frames.TryDequeue(out var captured))
            {
                captured.CopyTo(frame);
                return;
            }
        }

        frame.Clear();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }

            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _reader.Join(TimeSpan.FromSeconds(1));
        _process.Dispose();
    }

    private void ReadAll(EngineLog log)
    {
        var bytes = new byte[VoiceFormat.FrameSamples * 2];
        var stream = _process.StandardOutput.BaseStream;
        try
        {
            while (true)
            {
                var read = 0;
                while (read < bytes.Length)
                {
                    var count = stream.Read(bytes, read, bytes.Length - read);
                    if (count == 0)
                    {
                        log.Warning("Voice chat: the microphone's capture ended (no capture device?); the headset only listens.");
                        return;
                    }

                    read += count;
                }

                var frame = new short[VoiceFormat.FrameSamples];
                Buffer.BlockCopy(bytes, 0, frame, 0, bytes.Length);
                lock (_frames)
                {
                    _frames.Enqueue(frame);
                    while (_frames.Count > MaxQueuedFrames)
                    {
                        _frames.Dequeue();
                    }
                }
            }
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException)
        {
            // Closed at quit.
        }
    }
}
