using System.Text.Json;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>The lesson state's "pullApart" section: how the teacher's model stands ("layout": 0 together, 1 hemispheres apart, 2 deep parts out).</summary>
public sealed class PullApartState(PullApart pullApart) : ILessonStatePiece
{
    public string SectionName => "pullApart";

    public void WriteSection(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteNumber("layout", (int)pullApart.Layout);
        writer.WriteEndObject();
    }

    public Action ReadSection(JsonElement section)
    {
        var layout = LessonStateJson.ReadInteger(LessonStateJson.Member(section, "layout"), "pullApart.layout");
        if (!Enum.IsDefined((ModelLayout)layout))
        {
            throw new FormatException($"pullApart.layout must be 0, 1 or 2, not {layout}.");
        }

        return () =>
        {
            if (pullApart.Layout != (ModelLayout)layout)
            {
                pullApart.Show((ModelLayout)layout);
            }
        };
    }
}
