using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presence;

/// <summary>Who a person is: the display name, the role, the colour of their avatar and marker, and the headset's broker identifier.</summary>
public sealed record PresenceIdentity(string Name, bool IsTeacher, Color Color, string DeviceId);
