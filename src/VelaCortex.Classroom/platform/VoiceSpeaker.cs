namespace VelaCortex.Classroom.Platform;

/// <summary>One person speaking: the device id their heartbeat carries, their display name and whether they teach.</summary>
public sealed record VoiceSpeaker(string DeviceId, string DisplayName, bool IsTeacher);
