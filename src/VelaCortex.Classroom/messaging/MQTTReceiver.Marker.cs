using System.Numerics;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The marker and the laser on the wire: the teacher's gated publishes and the students' received marker pose.</summary>
public sealed partial class MQTTReceiver
{
    public void RegisterMarkerPos(Vector3 position, Quaternion rotation)
    {
        if (!(markerCooldown < 0f && IsTeacher))
        {
            return;
        }

        PubRoom(MqttTopics.Marker, WireText.Pose(position, rotation));
        markerCooldown = SendGateSeconds;
    }

    public void PubLaser(Vector3 position, Quaternion rotation)
    {
        if (!(laserCooldown < 0f && IsTeacher))
        {
            return;
        }

        PubRoom(MqttTopics.Laser, WireText.Pose(position, rotation));
        laserCooldown = SendGateSeconds;
    }

    internal void ApplyMarker(string text)
    {
        var parts = WireText.SplitParts(text);
        var position = vectorStripper.Replace(parts[0], "").Split(',');
        if (position.Length != 3)
        {
            Log.Error("Error: Vector string not in correct format");
        }

        // Each coordinate is stored as soon as it is read and found inside the room: a payload that fails part-way keeps
        // what it set. The rotation is checked whole, so it is stored only as a rotation.
        markerPos.X = RoomPose.Coordinate(WireText.ReadFloat(WireText.Part(position, 0, "marker x"), "marker x"), 0, "marker x");
        markerPos.Y = RoomPose.Coordinate(WireText.ReadFloat(WireText.Part(position, 1, "marker y"), "marker y"), 1, "marker y");
        markerPos.Z = RoomPose.Coordinate(WireText.ReadFloat(WireText.Part(position, 2, "marker z"), "marker z"), 2, "marker z");
        var rotation = vectorStripper.Replace(WireText.Part(parts, 1, "marker rotation"), "").Split(',');
        markerRot = RoomPose.Rotation(
            new Quaternion(
                WireText.ReadFloat(WireText.Part(rotation, 0, "rotation x"), "rotation x"),
                WireText.ReadFloat(WireText.Part(rotation, 1, "rotation y"), "rotation y"),
                WireText.ReadFloat(WireText.Part(rotation, 2, "rotation z"), "rotation z"),
                WireText.ReadFloat(WireText.Part(rotation, 3, "rotation w"), "rotation w")),
            "marker rotation");
        hasReceivedMarker = true;
    }
}
