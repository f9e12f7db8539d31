namespace VelaCortex.Classroom.Platform;

/// <summary>The voice-chat package's view of one player.</summary>
public sealed record VoicePlayerState(string PlayerName);
