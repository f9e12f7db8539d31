using VelaCortex.Desktop.Audio;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Engine;
using VelaCortex.VoiceChat;
using VelaCortex.VoiceChat.Audio;
using VelaCortex.VoiceChat.Client;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// A headset's voice chat session, made when the first voice server is announced (a headset that never hears of one
/// never runs an audio thread), with its input (the chat's sound file, or the headset's microphone) and outputs (a sound
/// file, the speakers); stopped at quit. A headset without a microphone (a headless run) and without a sound file only
/// listens.
/// </summary>
internal sealed class HeadsetVoice(VoiceChatConfiguration settings, VoiceClientOptions client, MicrophoneCapture? microphone, EngineLog log) : IAsyncDisposable
{
    private readonly Lock _gate = new();
    private readonly List<IDisposable> _owned = [];
    private VoiceChatSession? _session;
    private bool _stopped;

    public SpeechGate Gate { get; } = new() { PushToTalk = settings.PushToTalk };

    /// <summary>The speakers, where the headset has an audio device; set before the session is made.</summary>
    public IVoiceOutput? Speakers { get; set; }

    /// <summary>The session, or null before the first announcement.</summary>
    public VoiceChatSession? Session
    {
        get
        {
            lock (_gate)
            {
                return _session;
            }
        }
    }

    /// <summary>The session, made now if this is the first call; null once stopped.</summary>
    public VoiceChatSession? Open()
    {
        lock (_gate)
        {
            if (_session is not null || _stopped)
            {
                return _session;
            }

            var outputs = Speakers is null ? new List<IVoiceOutput>() : [Speakers];
            if (settings.ChatOutputWav is { } outputPath)
            {
                try
                {
                    var file = new WavFileOutput(outputPath);
                    _owned.Add(file);
                    outputs.Add(file);
                }
                catch (Exception error) when (error is IOException or UnauthorizedAccessException)
                {
                    log.Error($"Voice chat: cannot write {outputPath}: {error.Message}; the headset hears without recording.");
                }
            }

            _session = new VoiceChatSession(client, Input(), outputs, Gate, log);
            return _session;
        }
    }

    public async ValueTask DisposeAsync()
    {
        VoiceChatSession? session;
        lock (_gate)
        {
            _stopped = true;
            session = _session;
            _session = null;
        }

        if (session is not null)
        {
            await session.DisposeAsync().ConfigureAwait(false);
        }

        foreach (var owned in _owned)
        {
            owned.Dispose();
        }
    }

    private IVoiceInput Input()
    {
        if (settings.ChatInputWav is not { } inputPath)
        {
            if (microphone is null)
            {
                return new SilentInput();
            }

            var heard = new MicrophoneVoiceInput(microphone);
            _owned.Add(heard);
            return heard;
        }

        try
        {
            return new RepeatingSoundInput(WavFile.ReadVoiceSamples(inputPath), TimeSpan.FromSeconds(settings.RepeatSeconds));
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Error($"Voice chat: cannot read {inputPath}: {error.Message}; the headset only listens.");
            return new SilentInput();
        }
    }
}
