namespace VelaCortex.RoomDirectory;

/// <summary>What the directory reports for one room: its students and whether its teacher is there.</summary>
public readonly record struct RoomCount(string Room, int Students, bool TeacherPresent);
