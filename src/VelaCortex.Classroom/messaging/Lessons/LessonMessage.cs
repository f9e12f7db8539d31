namespace VelaCortex.Classroom.Messaging.Lessons;

/// <summary>One message of a recorded lesson: when it came (seconds since the recording began), its topic after the room (e.g. "/vr/marker") and its text.</summary>
public readonly record struct LessonMessage(double Seconds, string Topic, string Payload);
