using System.Text;
using System.Text.Json;

namespace VelaCortex.Classroom.Platform;

/// <summary>
/// One understood utterance: its text, the intents in order of preference, and the values of its entities and traits by
/// name. <see cref="ToString"/> gives all of it as JSON, for the log.
/// </summary>
public sealed class SpeechResponse
{
    private static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> None = new Dictionary<string, IReadOnlyList<string>>();

    public SpeechResponse(
        string text,
        IReadOnlyList<string>? intents = null,
        IReadOnlyDictionary<string, IReadOnlyList<string>>? entities = null,
        IReadOnlyDictionary<string, IReadOnlyList<string>>? traits = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
        Intents = intents ?? [];
        Entities = entities ?? None;
        Traits = traits ?? None;
    }

    /// <summary>What was said or typed.</summary>
    public string Text { get; }

    /// <summary>Intent names, the most likely first; empty when the utterance asked for nothing known.</summary>
    public IReadOnlyList<string> Intents { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<string>> Entities { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<string>> Traits { get; }

    /// <summary>The value of the first entity of that name; null when the response has none.</summary>
    public string? FirstEntityValue(string name) => First(Entities, name);

    /// <summary>The value of the first trait of that name; null when the response has none.</summary>
    public string? FirstTraitValue(string name) => First(Traits, name);

    public override string ToString()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("text", Text);
            json.WriteStartArray("intents");
            foreach (var intent in Intents)
            {
                json.WriteStartObject();
                json.WriteString("name", intent);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            WriteValues(json, "entities", Entities);
            WriteValues(json, "traits", Traits);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string? First(IReadOnlyDictionary<string, IReadOnlyList<string>> values, string name)
        => values.TryGetValue(name, out var found) && found.Count > 0 ? found[0] : null;

    private static void WriteValues(Utf8JsonWriter json, string property, IReadOnlyDictionary<string, IReadOnlyList<string>> values)
    {
        json.WriteStartObject(property);
        foreach (var (name, list) in values)
        {
            json.WriteStartArray(name);
            foreach (var value in list)
            {
                json.WriteStartObject();
                json.WriteString("value", value);
                json.WriteEndObject();
            }

            json.WriteEndArray();
        }

        json.WriteEndObject();
    }
}
