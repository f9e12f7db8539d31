using System.Numerics;
using VelaCortex.Classroom.Anatomy;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The model's turn on the wire: the teacher's rotation of the model, "(x, y, z, w)", which students glide to.</summary>
public sealed partial class MQTTReceiver
{
    public ModelTurn? modelTurn;

    internal void ApplyTurn(string text)
    {
        var values = vectorStripper.Replace(text, "").Split(',');
        if (values.Length != 4)
        {
            throw new FormatException($"A turn is four numbers, not {values.Length}.");
        }

        var rotation = RoomPose.Rotation(
            new Quaternion(
                WireText.ReadFloat(values[0], "turn x"),
                WireText.ReadFloat(values[1], "turn y"),
                WireText.ReadFloat(values[2], "turn z"),
                WireText.ReadFloat(values[3], "turn w")),
            "turn");
        modelTurn?.TurnTo(rotation);
    }
}
