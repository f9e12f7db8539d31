using System.Globalization;
using System.Numerics;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Presence;

/// <summary>
/// The teacher's calls to the class on the room's presence call topic, as text: "look (x, y, z)" turns every student's
/// view toward the spot; "gather (teacher)- (model)" brings the students around the teacher, facing the model;
/// "lower ID" (the presence number in hexadecimal) or "lower all" takes raised hands down. Each ends with
/// "- from DEVICE", the caller's device identifier: a student applies only the calls of the teacher whose heartbeat
/// the room hears.
/// </summary>
public static class PresenceCall
{
    public const string Look = "look ";
    public const string Gather = "gather ";
    public const string Lower = "lower ";
    public const string Everyone = "all";
    public const string From = WireText.PartSeparator + "from ";

    public static string LookAt(Vector3 spot) => Look + WireText.Vector(spot);

    public static string GatherAt(Vector3 teacher, Vector3 model) => Gather + WireText.Vector(teacher) + WireText.PartSeparator + WireText.Vector(model);

    public static string LowerHand(uint? id) => Lower + (id is { } one ? one.ToString("x8", CultureInfo.InvariantCulture) : Everyone);

    /// <summary>The call as sent: with its caller's device identifier at the end.</summary>
    public static string By(string call, string caller) => call + From + caller;

    /// <summary>A received call and the device identifier it names; null for a call that names none.</summary>
    public static (string Call, string? Caller) Split(string text)
    {
        var at = text.LastIndexOf(From, StringComparison.Ordinal);
        var caller = at < 0 ? "" : text[(at + From.Length)..].Trim();
        return caller.Length == 0 ? (text, null) : (text[..at], caller);
    }

    /// <summary>A vector text, "(x, y, z)".</summary>
    /// <exception cref="FormatException">Not three finite numbers.</exception>
    public static Vector3 ReadVector(string text, string what)
    {
        var parts = text.Trim().Trim('(', ')').Split(',');
        if (parts.Length != 3)
        {
            throw new FormatException($"The {what} '{text}' is no vector of three numbers.");
        }

        return new Vector3(WireText.ReadFloat(parts[0].Trim(), what), WireText.ReadFloat(parts[1].Trim(), what), WireText.ReadFloat(parts[2].Trim(), what));
    }

    /// <summary>The presence number of a "lower" call; null for everyone.</summary>
    /// <exception cref="FormatException">Neither "all" nor a hexadecimal presence number.</exception>
    public static uint? ReadLowered(string argument)
        => argument == Everyone ? null
            : uint.TryParse(argument, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var id) ? id
            : throw new FormatException($"'{argument}' is neither a presence number nor '{Everyone}'.");
}
