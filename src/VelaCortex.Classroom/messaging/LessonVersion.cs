using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// The lesson state's "version" section: who made the document (the teacher's device identifier), which lesson it belongs
/// to (a new one starts with "New lesson", or when a teacher finds no lesson to go on from), its place in that lesson's
/// sequence of changes, when it was made, and, on a copy that a student put back into a new broker for its absent
/// teacher, who holds it.
/// </summary>
public sealed record LessonVersion(string Teacher, string LessonId, long Sequence, DateTimeOffset MadeAt, string? HeldBy = null)
{
    public const string SectionName = "version";

    /// <summary>Longer texts are no identifiers of this system: a forged document cannot make the log lines long.</summary>
    private const int MaximumIdentifierLength = 128;

    public static LessonVersion Read(JsonElement root)
    {
        var section = LessonStateJson.Member(root, SectionName);
        var teacher = Identifier(LessonStateJson.Member(section, "teacher"), "version.teacher");
        var lessonId = Identifier(LessonStateJson.Member(section, "lessonId"), "version.lessonId");
        var sequenceValue = LessonStateJson.Member(section, "sequence");
        if (sequenceValue.ValueKind != JsonValueKind.Number || !sequenceValue.TryGetInt64(out var sequence) || sequence < 0)
        {
            throw new FormatException("version.sequence is not a whole number of 0 or more.");
        }

        var madeAtValue = LessonStateJson.Member(section, "madeAt");
        if (madeAtValue.ValueKind != JsonValueKind.String
            || !DateTimeOffset.TryParse(madeAtValue.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var madeAt))
        {
            throw new FormatException("version.madeAt is not a time.");
        }

        var heldBy = section.TryGetProperty("heldBy", out var held) && held.ValueKind != JsonValueKind.Null
            ? Identifier(held, "version.heldBy")
            : null;
        return new LessonVersion(teacher, lessonId, sequence, madeAt, heldBy);
    }

    public void Write(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject(SectionName);
        writer.WriteString("teacher", Teacher);
        writer.WriteString("lessonId", LessonId);
        writer.WriteNumber("sequence", Sequence);
        writer.WriteString("madeAt", MadeAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        if (HeldBy is not null)
        {
            writer.WriteString("heldBy", HeldBy);
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// <paramref name="document"/> with this version in place of its own: a replay sends a recorded lesson as the room's
    /// teacher of now. A text that is no JSON object is returned as it is, for the students to refuse.
    /// </summary>
    public string Restamp(string document)
    {
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(document) as JsonObject;
        }
        catch (JsonException)
        {
            return document;
        }

        if (root is null)
        {
            return document;
        }

        root.Remove(SectionName);
        var buffer = new ArrayBufferWriter<byte>(document.Length + 160);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            Write(writer);
            foreach (var (name, value) in root)
            {
                writer.WritePropertyName(name);
                if (value is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    value.WriteTo(writer);
                }
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A fresh lesson identifier: short, and unlike any other room's.</summary>
    public static string NewLessonId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));

    private static string Identifier(JsonElement value, string what)
    {
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (string.IsNullOrEmpty(text) || text.Length > MaximumIdentifierLength || text.Any(char.IsControl))
        {
            throw new FormatException($"{what} is not an identifier.");
        }

        return text;
    }
}
