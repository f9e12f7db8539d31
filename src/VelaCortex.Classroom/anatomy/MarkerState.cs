using System.Text.Json;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>
/// The lesson state's "marker" section: whether the teacher's marker is shown, and its pose. A student takes the pose
/// as a received marker; a hidden marker hides the student's too, until the next marker arrives.
/// </summary>
public sealed class MarkerState(BrainMarker marker, MQTTReceiver receiver) : ILessonStatePiece
{
    public string SectionName => "marker";

    public void WriteSection(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteBoolean("shown", marker.ownRenderer is { Enabled: true });
        LessonStateJson.WriteVector3(writer, "position", marker.Transform.Position);
        LessonStateJson.WriteRotation(writer, "rotation", marker.Transform.Rotation);
        writer.WriteEndObject();
    }

    public Action ReadSection(JsonElement section)
    {
        var shown = LessonStateJson.ReadBoolean(LessonStateJson.Member(section, "shown"), "marker.shown");
        var position = RoomPose.Position(LessonStateJson.ReadVector3(LessonStateJson.Member(section, "position"), "marker.position"), "marker.position");
        var rotation = LessonStateJson.ReadRotation(LessonStateJson.Member(section, "rotation"), "marker.rotation");
        return () =>
        {
            if (marker.teachMan is { userIsTeacher: true })
            {
                // A teacher taking up a lesson holds the marker where the lesson left it, until the next pinch moves it.
                marker.Transform.SetPositionAndRotation(position, rotation);
                marker.ownRenderer?.Enabled = shown;
                marker.childRenderer?.Enabled = shown;
                return;
            }

            if (shown)
            {
                receiver.markerPos = position;
                receiver.markerRot = rotation;
            }

            receiver.hasReceivedMarker = shown;
        };
    }
}
