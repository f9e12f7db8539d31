using System.Globalization;
using System.Text;

namespace VelaCortex.Classroom.Messaging.Lessons;

/// <summary>
/// A recorded lesson as text a person can read, one message a line: its time in seconds, its topic after the room, and
/// its payload ("12.345 /holo/brainVR brain 1 0"). A backslash, line feed or carriage return in a payload is written
/// as \\, \n or \r, any other control character as \uXXXX, so a line holds none; lines starting with "#" and blank
/// lines are comments. A file whose last line has no line end was cut off while it was written: that line is skipped.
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

        // A control character would reach the broker in a topic (which it refuses by closing the link) or a payload.
        var control = line.AsSpan().IndexOfAnyInRange('\0', '\u001f');
        if (control < 0)
        {
            control = line.AsSpan().IndexOfAnyInRange('\u007f', '\u009f');
        }

        if (control >= 0)
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Line {lineNumber}: a control character (U+{(int)line[control]:X4}) at column {control + 1}; a payload writes it as \\uXXXX."));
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

    /// <summary>
    /// Every message of the lesson, in time order (messages of equal time keep the file's order). All of it is read
    /// before anything is returned, so a bad line stops a replay before it sends anything.
    /// </summary>
    /// <param name="cutOff">Told of a last line without a line end, which is left out.</param>
    /// <exception cref="FormatException">A line is no message.</exception>
    public static IReadOnlyList<LessonMessage> Read(TextReader reader, Action<string>? cutOff = null)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var text = reader.ReadToEnd();
        var lines = text.Split('\n');
        var messages = new List<LessonMessage>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (i == lines.Length - 1 && line.Length > 0)
            {
                cutOff?.Invoke(string.Create(CultureInfo.InvariantCulture, $"Line {i + 1} has no line end: the recording was cut off there; the line is left out."));
                break;
            }

            if (Parse(line, i + 1) is { } message)
            {
                messages.Add(message);
            }
        }

        return [.. messages.OrderBy(m => m.Seconds)];
    }

    private static string Escape(string payload)
    {
        if (payload.AsSpan().IndexOfAny("\\\n\r") < 0 && !payload.Any(char.IsControl))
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
                _ when char.IsControl(c) => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"),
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

            var escaped = i + 1 < text.Length ? text[++i] : ' ';
            if (escaped == 'u' && i + 4 < text.Length && int.TryParse(text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
            {
                payload.Append((char)code);
                i += 4;
                continue;
            }

            payload.Append(escaped switch
            {
                '\\' => '\\',
                'n' => '\n',
                'r' => '\r',
                _ => throw new FormatException($"Line {lineNumber}: a backslash in a payload comes before \\, n, r or uXXXX."),
            });
        }

        return payload.ToString();
    }
}
