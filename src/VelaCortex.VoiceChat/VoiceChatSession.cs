using VelaCortex.Engine;
using VelaCortex.VoiceChat.Audio;
using VelaCortex.VoiceChat.Client;

namespace VelaCortex.VoiceChat;

/// <summary>
/// A headset's voice chat: its link to the voice server, the room whose channel it should be in, and the audio loop that
/// sends its voice there and mixes what the others of that channel say.
/// </summary>
public sealed class VoiceChatSession : IAsyncDisposable
{
    private readonly VoiceMixer _mixer = new();
    private readonly SpeechTracker _speech;
    private readonly VoiceAudioLoop _loop;
    private volatile string? _room;

    public VoiceChatSession(VoiceClientOptions options, IVoiceInput input, IReadOnlyList<IVoiceOutput> outputs, SpeechGate gate, EngineLog log, TimeProvider? time = null)
    {
        Client = new VoiceServerClient(options, log, time);
        _speech = new SpeechTracker(time ?? TimeProvider.System);
        Client.VoiceReceived += packet =>
        {
            if (IsInRoom)
            {
                _speech.Heard(packet.Session, packet.Sequence, packet.IsLast);
                _mixer.Push(packet.Session, packet.Sequence, packet.Opus.Span, packet.IsLast);
            }
        };
        _loop = new VoiceAudioLoop(input, gate, Client, _mixer, outputs, () => IsInRoom);
        _loop.Start();
    }

    public VoiceServerClient Client { get; }

    public SpeechGate Gate => _loop.Gate;

    /// <summary>Where each speaker is heard from, for outputs that place voices.</summary>
    public VoicePlacement Placement => _mixer.Placement;

    /// <summary>The room whose channel this headset should be in; null for none.</summary>
    public string? Room => _room;

    /// <summary>This headset is in its room's channel now.</summary>
    public bool IsInRoom => _room is { } room && Client.CurrentChannel == room;

    /// <summary>This headset's voice is going out to its room.</summary>
    public bool IsSending => _loop.IsSending;

    public void Connect(VoiceServerAddress address) => Client.Connect(address);

    public void Join(string room)
    {
        ArgumentException.ThrowIfNullOrEmpty(room);
        if (room != _room)
        {
            _speech.Clear();
        }

        _room = room;
        Client.JoinChannel(room);
    }

    public void Leave()
    {
        _room = null;
        _speech.Clear();
        Client.JoinChannel(null);
    }

    /// <summary>Those of this headset's room whose speech goes on now (not this headset itself).</summary>
    public IReadOnlyList<VoiceUser> Speakers()
    {
        var sessions = _speech.Speaking();
        if (sessions.Count == 0)
        {
            return [];
        }

        var speakers = new List<VoiceUser>(sessions.Count);
        foreach (var session in sessions)
        {
            speakers.Add(Client.User(session) ?? new VoiceUser(session, "", 0, "", false));
        }

        return speakers;
    }

    /// <summary>One user whose speech has started since the last call; false when there is none.</summary>
    public bool TryTakeStartedSpeaking(out VoiceUser speaker)
    {
        if (_speech.TryTakeStarted(out var session))
        {
            speaker = Client.User(session) ?? new VoiceUser(session, "", 0, "", false);
            return true;
        }

        speaker = null!;
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        _loop.Dispose();
        await Client.DisposeAsync().ConfigureAwait(false);
    }
}
