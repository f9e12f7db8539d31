/*
 * Converts between JSON and the checked numbers, vectors and rotations that a lesson section
 * holds. A reader looks up a value with Member, then passes it to the Read method for its type;
 * the vector and rotation readers build on the array and float ones. Bad input ends in a
 * FormatException, which LessonState catches while reading, before a step of the document has been
 * applied.
 */
using System.Numerics;
using System.Text.Json;

namespace VelaCortex.Classroom.Messaging;

/// <summary>Reading and writing the values of the lesson's state sections; a wrong kind, a missing member or a non-finite number is malformed.</summary>
public static class LessonStateJson
{
    /// <summary>
    /// A member holding JSON null counts as present and is returned; the typed readers then refuse
    /// it by its kind.
    /// </summary>
    public static JsonElement Member(JsonElement section, string name)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, so the kind
        // is tested first.
        if (section.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"expected an object holding '{name}', found {section.ValueKind}.");
        }

        return section.TryGetProperty(name, out var member) ? member : throw new FormatException($"'{name}' is missing.");
    }

    public static bool ReadBoolean(JsonElement value, string what)
        => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"{what} is not true or false."),
        };

    /// <summary>
    /// Fractions and values beyond 32 bits fail too: 2.5 and 3000000000 are both refused.
    /// </summary>
    public static int ReadInteger(JsonElement value, string what)
        => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw new FormatException($"{what} is not a whole number.");

    public static float ReadFloat(JsonElement value, string what)
    {
        // A number too large for a float, such as 1e39, can parse as infinity, hence the finite
        // test.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number))
        {
            throw new FormatException($"{what} is not a finite number.");
        }

        return number;
    }

    /// <summary>An array of <paramref name="count"/> elements.</summary>
    public static JsonElement ReadArray(JsonElement value, int count, string what)
        => value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == count
            ? value
            : throw new FormatException($"{what} is not an array of {count}.");

    public static Vector3 ReadVector3(JsonElement value, string what)
    {
        var numbers = ReadArray(value, 3, what);
        return new Vector3(ReadFloat(numbers[0], what), ReadFloat(numbers[1], what), ReadFloat(numbers[2], what));
    }

    public static Quaternion ReadRotation(JsonElement value, string what)
    {
        var numbers = ReadArray(value, 4, what);
        // Component order is X, Y, Z, W, as WriteRotation writes it.
        var rotation = new Quaternion(ReadFloat(numbers[0], what), ReadFloat(numbers[1], what), ReadFloat(numbers[2], what), ReadFloat(numbers[3], what));
        return RoomPose.Rotation(rotation, what);
    }

    /// <summary>
    /// Needs an open JSON object, since it writes a named property; a non-finite component makes
    /// the writer throw.
    /// </summary>
    public static void WriteVector3(Utf8JsonWriter writer, string name, Vector3 value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartArray(name);
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }

    public static void WriteRotation(Utf8JsonWriter writer, string name, Quaternion value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartArray(name);
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteNumberValue(value.W);
        writer.WriteEndArray();
    }
}
