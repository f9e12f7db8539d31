using System.Text.Json;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Messaging;

namespace VelaCortex.RoomDirectory;

/// <summary>
/// The school's list of rooms, a JSON file: <c>{ "rooms": [ { "id": "01", "name": "Anatomy" }, ... ] }</c>, each room
/// optionally with <c>created</c>. A file the headsets could not use is refused at start, naming the room, its line and
/// the rule: every identifier ("room" + id + "_" + name) must be a room identifier a headset takes and unique, there are
/// at most <see cref="MaxRooms"/> rooms, and the room list the directory publishes must fit in a message a headset reads
/// (<see cref="MQTTReceiver.MaximumPayloadBytes"/>).
/// </summary>
public static class RoomsFile
{
    public const string Setting = DirectorySettings.Section + ":RoomsFile";

    /// <summary>More rooms than a room menu can offer.</summary>
    public const int MaxRooms = 1000;

    /// <exception cref="DirectorySettingsException">The file is missing, no JSON, or lists a room the headsets could not use.</exception>
    public static IReadOnlyList<DirectoryRoom> Read(string path, BrokerKind broker)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DirectorySettingsException(Setting, $"cannot read '{path}': {ex.Message}");
        }

        return Parse(text, path, LastChanged(path), broker);
    }

    /// <summary>When the school last saved the file, as the room list's <c>lastChanged</c> and the default <c>created</c>.</summary>
    public static string LastChanged(string path)
        => File.GetLastWriteTimeUtc(path).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <param name="source">Names the file in error messages.</param>
    /// <param name="createdFallback">The <c>created</c> of rooms that give none.</param>
    /// <param name="broker">The broker the rooms' topics go through: RabbitMQ carries no identifier with a '.'.</param>
    public static IReadOnlyList<DirectoryRoom> Parse(string text, string source, string createdFallback, BrokerKind broker = BrokerKind.Mqtt)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = document.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new DirectorySettingsException(Setting, $"'{source}' is not valid JSON: {ex.Message}");
        }

        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("rooms", out var rooms) || rooms.ValueKind != JsonValueKind.Array)
        {
            throw new DirectorySettingsException(Setting, $"'{source}' has no array \"rooms\".");
        }

        if (rooms.GetArrayLength() > MaxRooms)
        {
            throw new DirectorySettingsException(Setting, $"'{source}' lists {rooms.GetArrayLength()} rooms; the headsets' room menu takes at most {MaxRooms}.");
        }

        var lines = RoomLines(text);
        var listed = new List<DirectoryRoom>();
        var identifiers = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var room in rooms.EnumerateArray())
        {
            var where = $"room {index + 1} of '{source}' (line {lines[index]})";
            var id = Text(room, "id", where, required: true);
            var name = Text(room, "name", where, required: true);
            var entry = new DirectoryRoom(id, name, Text(room, "created", where, required: false) is { Length: > 0 } given ? given : createdFallback);
            if (!MqttTopics.IsRoomIdentifier(entry.Identifier))
            {
                throw new DirectorySettingsException(Setting, $"{where}: '{entry.Identifier}' is no room identifier a headset takes: it may not contain '/', '+', '#' or control characters.");
            }

            if (BrokerRoomRule.Refusal(broker, entry.Identifier) is { } refusal)
            {
                throw new DirectorySettingsException(Setting, $"{where}: {refusal}");
            }

            if (!identifiers.Add(entry.Identifier))
            {
                throw new DirectorySettingsException(Setting, $"{where}: '{entry.Identifier}' is listed twice.");
            }

            listed.Add(entry);
            index++;
        }

        var size = RoomListDocument.Build(listed, createdFallback, Environment.MachineName).Length;
        if (size > MQTTReceiver.MaximumPayloadBytes)
        {
            throw new DirectorySettingsException(Setting, $"'{source}' makes a room list of {size} bytes; a headset reads messages of at most {MQTTReceiver.MaximumPayloadBytes} bytes (fewer rooms or shorter names).");
        }

        return listed;
    }

    /// <summary>The line on which each entry of the "rooms" array begins.</summary>
    private static List<int> RoomLines(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var lines = new List<int>();
        var inRooms = false;
        while (reader.Read())
        {
            if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName)
            {
                inRooms = reader.ValueTextEquals("rooms");
            }
            else if (inRooms && reader.CurrentDepth == 2 && reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray))
            {
                lines.Add(1 + bytes.AsSpan(0, (int)reader.TokenStartIndex).Count((byte)'\n'));
            }
        }

        return lines;
    }

    private static string Text(JsonElement room, string member, string where, bool required)
    {
        if (room.ValueKind != JsonValueKind.Object)
        {
            throw new DirectorySettingsException(Setting, $"{where} is not an object.");
        }

        if (!room.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return required ? throw new DirectorySettingsException(Setting, $"{where} has no \"{member}\".") : "";
        }

        if (value.ValueKind != JsonValueKind.String || (required && value.GetString()!.Length == 0))
        {
            throw new DirectorySettingsException(Setting, $"{where}: \"{member}\" must be a non-empty string.");
        }

        return value.GetString()!;
    }
}
