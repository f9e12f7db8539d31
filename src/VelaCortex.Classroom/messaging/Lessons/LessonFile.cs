using System.Globalization;
using System.Text;

namespace VelaCortex.Classroom.Messaging.Lessons;

/// <summary>
/// A recorded lesson as text a person can read, one message a line: its time in seconds, its topic after the room, and
/// its payload ("12.345 /holo/brainVR brain 1 0"). A backslash, line feed or carriage return in a payload is written
/// as \\, \n or \r; lines starting with "#" and blank lines are comments.
/// </summary>
public static class LessonFile
{
    public const string Header = "# VelaCortex lesson: SECONDS TOPIC PAYLOAD, one message a line; TOPIC follows the room, e.g. /vr/marker";

    public static string Format(LessonMessage message)
        => string.Create(CultureInfo.InvariantCulture, $"{message.Seconds:F3} {message.Topic} {Escape(message.Payload)}");

    /// <summary>A comment line with a time, for what happened to the recording itself ("# 12.345 lost the broker").</summary>
    public static string FormatNote(double seconds, string note)
        => string.Create(CultureInfo.InvariantCulture, $"# {seconds:F3} {note.ReplaceLineEndings(" ")}");

    /// <summary>The message of one line; null for a comment or a blank line.</summary>
    /// <exception cref="FormatException">The line is no message; the text names its line number.</exception>
    public static LessonMessage? Parse(string line, int lineNumber)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Length == 0 || line[0] == '#' || string.IsNullOrWhiteSpace(line))
        {
            return null;
        }

        var firstSpace = line.IndexOf(' ', StringComparison.Ordinal);
        if (firstSpace < 0)
        {
            throw new FormatException($"Line {lineNumber}: '{line}' is not SECONDS TOPIC PAYLOAD.");
        }

        // An empty payload leaves the line ending after its topic.
        var secondSpace = line.IndexOf(' ', firstSpace + 1);
        if (secondSpace < 0)
        {
            secondSpace = line.Length;
        }

        var timeText = line[..firstSpace];
        if (!double.TryParse(timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
        {
            throw new FormatException($"Line {lineNumber}: '{timeText}' is no time in seconds.");
        }

        var topic = line[(firstSpace + 1)..secondSpace];
        if (!topic.StartsWith('/') || topic.AsSpan().IndexOfAny("+#") >= 0)
        {
            throw new FormatException($"Line {lineNumber}: '{topic}' is no topic within a room (it starts with '/' and has no wildcard).");
        }

        return new LessonMessage(seconds, topic, secondSpace < line.Length ? Unescape(line[(secondSpace + 1)..], lineNumber) : "");
    }

    /// <summary>Every message of the lesson, in time order (messages of equal time keep the file's order).</summary>
    /// <exception cref="FormatException">A line is no message.</exception>
    public static IReadOnlyList<LessonMessage> Read(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var messages = new List<LessonMessage>();
        var number = 0;
        while (reader.ReadLine() is { } line)
        {
            number++;
            if (Parse(line, number) is { } message)
            {
                messages.Add(message);
            }
        }

        return [.. messages.OrderBy(m => m.Seconds)];
    }

    private static string Escape(string payload)
    {
        if (payload.AsSpan().IndexOfAny("\\\n\r") < 0)
        {
            return payload;
        }

        var text = new StringBuilder(payload.Length + 8);
        foreach (var c in payload)
        {
            text.Append(c switch
            {
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                _ => c.ToString(),
            });
        }

        return text.ToString();
    }

    private static string Unescape(string text, int lineNumber)
    {
        if (!text.Contains('\\', StringComparison.Ordinal))
        {
            return text;
        }

        var payload = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                payload.Append(text[i]);
                continue;
            }

            payload.Append((i + 1 < text.Length ? text[++i] : ' ') switch
            {
                '\\' => '\\',
                'n' => '\n',
                'r' => '\r',
                _ => throw new FormatException($"Line {lineNumber}: a backslash in a payload comes before \\, n or r."),
            });
        }

        return payload.ToString();
    }
}
