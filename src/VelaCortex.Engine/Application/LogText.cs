namespace VelaCortex.Engine;

/// <summary>Outside text as it goes into a log line: a very long text is cut, with its length, so one line stays small.</summary>
public static class LogText
{
    /// <summary>Characters of a long text that a log line keeps.</summary>
    public const int MaximumCharacters = 200;

    /// <summary>The text itself when it is short, else its start followed by "… (N characters)".</summary>
    public static string Shortened(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length <= MaximumCharacters ? text : string.Concat(text.AsSpan(0, MaximumCharacters), $"… ({text.Length} characters)");
    }
}
