namespace VelaCortex.Classroom.Rooms;

/// <summary>What people read for a room: its name from the room list, not its identifier.</summary>
public static class RoomNames
{
    /// <summary>
    /// The listed room's name when the list has the identifier; otherwise what follows "room" + id + "_" (the id has no
    /// "_" of its own in any list this program builds), or the identifier itself when it has no such form.
    /// </summary>
    public static string NameOf(string identifier, IEnumerable<Room>? listed)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        foreach (var room in listed ?? [])
        {
            if (room.Identifier == identifier)
            {
                return room.name;
            }
        }

        var separator = identifier.IndexOf('_', StringComparison.Ordinal);
        return identifier.StartsWith("room", StringComparison.Ordinal) && separator >= 0 && separator < identifier.Length - 1
            ? identifier[(separator + 1)..]
            : identifier;
    }
}
