using VelaCortex.Classroom.Anatomy;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The slice plane on the wire: the teacher's gated publish and the students' received planes.</summary>
public sealed partial class MQTTReceiver
{
    public SliceManager? sliceMan;

    /// <summary>Publishes the slice manager's current plane, at most once per send gate, from the teacher's headset only.</summary>
    public void RegisterSlice()
    {
        if (!(sliceCooldown < 0f && IsTeacher))
        {
            return;
        }

        var manager = sliceMan ?? throw new InvalidOperationException("The receiver has no slice manager to publish.");
        var (direction, index) = manager.GetCurrentSliceParams();
        PubRoom(
            MqttTopics.Slice,
            WireText.Vector(direction) + WireText.PartSeparator + WireText.Integer(index) + WireText.PartSeparator + WireText.Vector(manager.lastReferencePosition));
        sliceCooldown = SendGateSeconds;
    }

    internal void ApplySlice(string text)
    {
        var manager = sliceMan ?? throw new InvalidOperationException("The receiver has no slice manager for a received slice.");
        var parts = WireText.SplitParts(text);
        sliceDirection = default;
        var direction = vectorStripper.Replace(parts[0], "").Split(',');
        sliceDirection.X = WireText.ReadFloat(WireText.Part(direction, 0, "slice direction x"), "slice direction x");
        sliceDirection.Y = WireText.ReadFloat(WireText.Part(direction, 1, "slice direction y"), "slice direction y");
        sliceDirection.Z = WireText.ReadFloat(WireText.Part(direction, 2, "slice direction z"), "slice direction z");
        sliceIdx = WireText.ReadInteger(WireText.Part(parts, 1, "slice index"), "slice index");
        manager.SelectDirection(sliceDirection, sliceIdx);
        var position = vectorStripper.Replace(WireText.Part(parts, 2, "slice position"), "").Split(',');
        slicePosition.X = WireText.ReadFloat(WireText.Part(position, 0, "slice position x"), "slice position x");
        slicePosition.Y = WireText.ReadFloat(WireText.Part(position, 1, "slice position y"), "slice position y");
        slicePosition.Z = WireText.ReadFloat(WireText.Part(position, 2, "slice position z"), "slice position z");
        if (!IsTeacher)
        {
            manager.AddSliceLerp(slicePosition);
        }
    }
}
