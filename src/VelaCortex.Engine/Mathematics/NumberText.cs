using System.Globalization;
using System.Numerics;

namespace VelaCortex.Engine;

/// <summary>Number texts that read the same on every device, whatever its language settings.</summary>
public static class NumberText
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string Integer(int value) => value.ToString(Invariant);

    /// <summary>"(x, y, z)" with two decimals each.</summary>
    public static string Vector(Vector3 v) => string.Create(Invariant, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    /// <summary>"(x, y, z, w)" with five decimals each.</summary>
    public static string Rotation(Quaternion q) => string.Create(Invariant, $"({q.X:F5}, {q.Y:F5}, {q.Z:F5}, {q.W:F5})");

    /// <summary>
    /// Reads a float with "." as decimal separator: optional sign, digits, fraction and exponent. The grammar has no NaN
    /// or infinity, so "NaN", "Infinity" and a number too large for a float ("1e39") are not read.
    /// </summary>
    public static bool TryParseFloat(ReadOnlySpan<char> text, out float value)
    {
        if (float.TryParse(text, NumberStyles.Float, Invariant, out value) && float.IsFinite(value))
        {
            return true;
        }

        value = 0f;
        return false;
    }

    /// <summary>Reads a decimal integer; surrounding white space and a leading sign are allowed.</summary>
    public static bool TryParseInteger(ReadOnlySpan<char> text, out int value)
        => int.TryParse(text, NumberStyles.Integer, Invariant, out value);
}
