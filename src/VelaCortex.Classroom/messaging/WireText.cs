using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The text forms of numbers, vectors and rotations on the wire, and reading them back.</summary>
public static class WireText
{
    /// <summary>Separates the parts of a compound payload; a negative number's "-" never has a space after it.</summary>
    public const string PartSeparator = "- ";

    public static string Integer(int value) => NumberText.Integer(value);

    public static string Vector(Vector3 value) => NumberText.Vector(value);

    public static string Rotation(Quaternion value) => NumberText.Rotation(value);

    /// <summary>A pose as "(x, y, z)- (x, y, z, w)".</summary>
    public static string Pose(Vector3 position, Quaternion rotation) => Vector(position) + PartSeparator + Rotation(rotation);

    public static string[] SplitParts(string text) => text.Split(PartSeparator);

    /// <summary>Part <paramref name="index"/> of a split payload, or an error that says which one is missing.</summary>
    public static string Part(string[] parts, int index, string what)
        => index < parts.Length ? parts[index] : throw new FormatException($"The payload has no {what} (part {index + 1}).");

    /// <summary>The whole text as a decimal integer; surrounding white space and a sign are allowed.</summary>
    public static int ReadInteger(string text, string what)
        => NumberText.TryParseInteger(text, out var value) ? value : throw new FormatException($"The {what} '{LogText.Shortened(text)}' is not an integer.");

    public static float ReadFloat(string text, string what)
        => NumberText.TryParseFloat(text, out var value) ? value : throw new FormatException($"The {what} '{LogText.Shortened(text)}' is not a finite number.");
}
