using System.Text.Json;

namespace VelaCortex.RoomDirectory;

/// <summary>The room list as the headsets read it: <c>lastChanged</c> and the rooms with <c>name</c>, <c>id</c>, <c>created</c>, <c>host</c>.</summary>
public static class RoomListDocument
{
    /// <param name="lastChanged">When the school last changed its list.</param>
    /// <param name="host">The machine that hosts the directory.</param>
    public static byte[] Build(IReadOnlyList<DirectoryRoom> rooms, string lastChanged, string host)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("lastChanged", lastChanged);
            writer.WriteStartArray("rooms");
            foreach (var room in rooms)
            {
                writer.WriteStartObject();
                writer.WriteString("name", room.Name);
                writer.WriteString("id", room.Id);
                writer.WriteString("created", room.Created);
                writer.WriteString("host", host);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }
}
