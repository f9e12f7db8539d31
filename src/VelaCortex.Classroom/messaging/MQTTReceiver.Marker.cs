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

        // Each component is stored as soon as it is read: a payload that fails part-way keeps what it set.
        markerPos.X = WireText.ReadFloat(WireText.Part(position, 0, "marker x"), "marker x");
        markerPos.Y = WireText.ReadFloat(WireText.Part(position, 1, "marker y"), "marker y");
        markerPos.Z = WireText.ReadFloat(WireText.Part(position, 2, "marker z"), "marker z");
        var rotation = vectorStripper.Replace(WireText.Part(parts, 1, "marker rotation"), "").Split(',');
        markerRot.X = WireText.ReadFloat(WireText.Part(rotation, 0, "rotation x"), "rotation x");
        markerRot.Y = WireText.ReadFloat(WireText.Part(rotation, 1, "rotation y"), "rotation y");
        markerRot.Z = WireText.ReadFloat(WireText.Part(rotation, 2, "rotation z"), "rotation z");
        markerRot.W = WireText.ReadFloat(WireText.Part(rotation, 3, "rotation w"), "rotation w");
        hasReceivedMarker = true;
    }
}
