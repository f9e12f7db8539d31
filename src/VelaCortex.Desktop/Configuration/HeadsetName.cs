using System.Globalization;

namespace VelaCortex.Desktop.Configuration;

/// <summary>What a headset is called on its avatar, the roster and the voice chat.</summary>
public static class HeadsetName
{
    /// <summary>Long enough for a first and last name, short enough for a name tag and a presence record.</summary>
    public const int MaximumLength = 32;

    public static bool IsValid(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var trimmed = name.Trim();
        return trimmed.Length is > 0 and <= MaximumLength && !trimmed.Any(char.IsControl);
    }

    /// <summary>The login name when it makes a name, else the role's word.</summary>
    public static string Default(string? loginName, bool teacher)
        => loginName is { } login && IsValid(login) ? login.Trim() : teacher ? "Teacher" : "Student";

    /// <summary>A further headset of one process (a load run, the class in one window): "Student 3", "Teacher 2".</summary>
    public static string Numbered(bool teacher, int number)
        => (teacher ? "Teacher " : "Student ") + number.ToString(CultureInfo.InvariantCulture);
}
