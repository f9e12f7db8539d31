namespace VelaCortex.VoiceChat.Client;

/// <summary>A channel the server has listed.</summary>
public sealed record VoiceChannel(uint Id, uint Parent, string Name, bool Temporary);
