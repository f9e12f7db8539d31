using System.Text.Json;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Anatomy;

/// <summary>The lesson state's "cutFace" section: what the teacher's cut faces show ("mode": 0 MRI, 1 atlas, 2 both blended).</summary>
public sealed class CutFaceState(IReadOnlyList<SliceCap> caps) : ILessonStatePiece
{
    public string SectionName => "cutFace";

    public void WriteSection(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteNumber("mode", caps.Count > 0 ? (int)caps[0].Mode : 0);
        writer.WriteEndObject();
    }

    public Action ReadSection(JsonElement section)
    {
        var mode = LessonStateJson.ReadInteger(LessonStateJson.Member(section, "mode"), "cutFace.mode");
        if (!Enum.IsDefined((CutFaceMode)mode))
        {
            throw new FormatException($"cutFace.mode must be 0, 1 or 2, not {mode}.");
        }

        return () =>
        {
            foreach (var cap in caps)
            {
                cap.Mode = (CutFaceMode)mode;
            }
        };
    }
}
