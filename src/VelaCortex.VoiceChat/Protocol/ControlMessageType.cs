namespace VelaCortex.VoiceChat.Protocol;

/// <summary>The type numbers of the voice server's control messages, as each frame's first two bytes carry them.</summary>
public enum ControlMessageType : ushort
{
    Version = 0,
    UdpTunnel = 1,
    Authenticate = 2,
    Ping = 3,
    Reject = 4,
    ServerSync = 5,
    ChannelRemove = 6,
    ChannelState = 7,
    UserRemove = 8,
    UserState = 9,
    TextMessage = 11,
    PermissionDenied = 12,
    Acl = 13,
    CryptSetup = 15,
    PermissionQuery = 20,
    CodecVersion = 21,
    ServerConfig = 24,
    SuggestConfig = 25,
}
