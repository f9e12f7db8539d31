namespace VelaCortex.VoiceChat.Client;

/// <summary>A user the server has listed, as far as this client needs them: who, in which channel, muted by whom.</summary>
public sealed record VoiceUser(uint Session, string Name, uint ChannelId, string Comment, bool ServerMuted);
