using System.Text.Json;

namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// One named section of the lesson's state document (see <see cref="LessonState"/>): the teacher's headset writes it,
/// a student's headset reads and applies it. Register a piece with <see cref="LessonState.Register"/>.
/// </summary>
public interface ILessonStatePiece
{
    /// <summary>The section's property name in the document, unique among the pieces.</summary>
    string SectionName { get; }

    /// <summary>Writes the section's value (one JSON value, usually an object) as this headset shows it now.</summary>
    void WriteSection(Utf8JsonWriter writer);

    /// <summary>
    /// Reads a received section and returns the step that applies it. Reading checks everything and changes nothing, so
    /// that a malformed document is applied not at all; the returned step must not fail and must not keep
    /// <paramref name="section"/>, which lives only while the document is read. Throws <see cref="FormatException"/> on a malformed section.
    /// </summary>
    Action ReadSection(JsonElement section);
}
