using System.Text.Json;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>The lesson state's "parts" section: which of the receiver's model parts are shown, in model-index order.</summary>
public sealed class PartsShownState(MQTTReceiver receiver) : ILessonStatePiece
{
    public string SectionName => "parts";

    public void WriteSection(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteStartArray("shown");
        foreach (var part in receiver.models)
        {
            writer.WriteBooleanValue(part.ActiveSelf);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    public Action ReadSection(JsonElement section)
    {
        var shown = LessonStateJson.ReadArray(LessonStateJson.Member(section, "shown"), receiver.models.Length, "parts.shown");
        var states = new bool[receiver.models.Length];
        for (var i = 0; i < states.Length; i++)
        {
            states[i] = LessonStateJson.ReadBoolean(shown[i], "parts.shown");
        }

        return () =>
        {
            for (var i = 0; i < states.Length; i++)
            {
                receiver.ApplyShown(i, states[i]);
            }
        };
    }
}
