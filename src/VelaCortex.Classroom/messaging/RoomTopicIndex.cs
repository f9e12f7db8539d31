namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// Finds the row of <see cref="TopicTable"/> that a received topic names, for one room: the room's and the school's
/// topics by their exact names, built once per room so that matching allocates nothing, then every room's by suffix.
/// </summary>
internal sealed class RoomTopicIndex
{
    private readonly Dictionary<string, SyncedTopic> _byName = new(StringComparer.Ordinal);
    private readonly List<SyncedTopic> _everyRoom = [];

    public RoomTopicIndex(string room)
    {
        Room = room;
        foreach (var row in TopicTable.Rows)
        {
            if (row.Handler is null && row.BytesHandler is null)
            {
                continue;
            }

            if (row.Scope == TopicScope.EveryRoom)
            {
                _everyRoom.Add(row);
            }
            else
            {
                _byName.Add(row.Name(room), row);
            }
        }
    }

    public string Room { get; }

    public SyncedTopic? Find(string topic)
    {
        if (_byName.TryGetValue(topic, out var row))
        {
            return row;
        }

        foreach (var candidate in _everyRoom)
        {
            if (candidate.MatchesEveryRoom(topic))
            {
                return candidate;
            }
        }

        return null;
    }
}
