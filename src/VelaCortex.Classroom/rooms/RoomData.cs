using System.Text.Json;

namespace VelaCortex.Classroom.Rooms;

/// <summary>The room list document: the rooms in the order the menu lists them.</summary>
public sealed class RoomData
{
    public string lastChanged = "";
    public List<Room> rooms = [];

    /// <summary>Reads a room list document; members of the wrong JSON type count as missing, other members are not read.</summary>
    /// <exception cref="FormatException">The text is not JSON, or has no array <c>rooms</c> at its root.</exception>
    public static RoomData Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException("the room list is not valid JSON: " + ex.Message, ex);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("rooms", out var rooms) || rooms.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("the room list has no array 'rooms'.");
            }

            var data = new RoomData { lastChanged = StringMember(root, "lastChanged") };
            foreach (var entry in rooms.EnumerateArray())
            {
                data.rooms.Add(new Room
                {
                    name = StringMember(entry, "name"),
                    id = StringMember(entry, "id"),
                    created = StringMember(entry, "created"),
                    host = StringMember(entry, "host"),
                });
            }

            return data;
        }
    }

    private static string StringMember(JsonElement element, string name)
        => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : "";
}
