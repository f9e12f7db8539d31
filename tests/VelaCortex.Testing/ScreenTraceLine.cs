using System.Globalization;

namespace VelaCortex.Testing;

/// <summary>One line of a headset's screen trace (--screen-trace): when, in Unix milliseconds, the state, the position and the clip.</summary>
public sealed record ScreenTraceLine(double UnixMilliseconds, string State, double Position, string? Clip)
{
    public bool Playing => State == "playing";

    /// <summary>Every whole line of the trace; a last line cut off while the headset wrote it is left out.</summary>
    public static IReadOnlyList<ScreenTraceLine> ReadAll(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(file).ReadToEnd();
        var whole = text.EndsWith('\n') ? text : text[..(text.LastIndexOf('\n') + 1)];
        return [.. whole.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Parse)];
    }

    /// <summary>The trace's last whole line, read from its end; null while it has none.</summary>
    public static ScreenTraceLine? Last(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var tail = new byte[Math.Min(file.Length, 4096)];
        file.Seek(-tail.Length, SeekOrigin.End);
        file.ReadExactly(tail);
        var text = System.Text.Encoding.UTF8.GetString(tail);
        var end = text.LastIndexOf('\n');
        if (end <= 0)
        {
            return null;
        }

        var start = text.LastIndexOf('\n', end - 1) + 1;
        return start == 0 && tail.Length == 4096 ? null : Parse(text[start..end]);
    }

    public static ScreenTraceLine Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var parts = line.Split(' ', 4);
        return new ScreenTraceLine(
            double.Parse(parts[0], CultureInfo.InvariantCulture),
            parts[1],
            double.Parse(parts[2], CultureInfo.InvariantCulture),
            parts.Length == 4 ? parts[3] : null);
    }
}
