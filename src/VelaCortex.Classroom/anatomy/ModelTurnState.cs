using System.Text.Json;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>The lesson state's "turn" section: the model's rotation as the teacher has turned it.</summary>
public sealed class ModelTurnState(ModelTurn turn) : ILessonStatePiece
{
    public string SectionName => "turn";

    public void WriteSection(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        LessonStateJson.WriteRotation(writer, "rotation", turn.Target);
        writer.WriteEndObject();
    }

    public Action ReadSection(JsonElement section)
    {
        var rotation = LessonStateJson.ReadRotation(LessonStateJson.Member(section, "rotation"), "turn.rotation");
        return () => turn.TurnTo(rotation);
    }
}
