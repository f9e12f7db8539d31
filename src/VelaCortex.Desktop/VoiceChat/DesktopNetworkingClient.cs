using VelaCortex.Classroom.Platform;
using VelaCortex.Engine;
using VelaCortex.VoiceChat.Client;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// The networking client of the voice chat: its host address is what "/holoIP" announced, verbatim; starting it points
/// the headset's voice session there. An address that is no address is logged once and changes nothing.
/// </summary>
internal sealed class DesktopNetworkingClient(HeadsetVoice voice, EngineLog log) : INetworkingClient
{
    private string? _lastRefused;

    public string? HostAddress { get; set; }

    public void StartClient()
    {
        if (!VoiceServerAddress.TryParse(HostAddress, out var address, out var problem))
        {
            if (HostAddress != _lastRefused)
            {
                log.Warning($"Voice chat: the voice server's address \"{HostAddress}\" on /holoIP is not usable: {problem}; waiting for the next announcement.");
            }

            _lastRefused = HostAddress;
            return;
        }

        var session = voice.Open();
        if (session is not null && session.Client.Address != address)
        {
            log.Info($"Voice chat: connecting to the voice server at {address.Host}:{address.Port}.");
            session.Connect(address);
        }
    }
}
