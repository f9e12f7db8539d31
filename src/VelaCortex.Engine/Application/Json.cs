using System.Text.Json;

namespace VelaCortex.Engine;

/// <summary>The engine's JSON reader: member names as written, public fields included.</summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <exception cref="JsonException">The text is not a JSON document of that shape.</exception>
    public static T? Read<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);
}
