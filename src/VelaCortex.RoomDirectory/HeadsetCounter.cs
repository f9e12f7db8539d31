using System.Text;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.RoomDirectory;

/// <summary>
/// Counts the headsets of each listed room from their heartbeats. A headset, known by the identifier its heartbeat carries,
/// counts from its first heartbeat until none has come for <see cref="Expiry"/>; it is in one room at a time, the one of its
/// latest heartbeat. Heartbeats of unlisted rooms, malformed topics and unusable identifiers are ignored, and so are new
/// identifiers for a room that holds <see cref="MaxHeadsetsPerRoom"/> already: a client that floods one room with made-up
/// identifiers fills that room only, and the directory's memory stays bounded.
/// Not thread-safe: the caller serialises the calls. Times are any monotonic clock's.
/// </summary>
public sealed class HeadsetCounter
{
    /// <summary>Longer identifiers are refused, so a stray client cannot make the directory hold large keys.</summary>
    public const int MaxIdentifierBytes = 128;

    private readonly Dictionary<string, RoomState> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomState>.AlternateLookup<ReadOnlySpan<char>> _roomsBySpan;
    private readonly Dictionary<string, Headset> _headsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Headset>.AlternateLookup<ReadOnlySpan<char>> _headsetsBySpan;
    private readonly List<string> _expired = [];
    private readonly List<RoomState> _changed = [];

    public HeadsetCounter(IEnumerable<string> rooms, TimeSpan expiry, int maxHeadsetsPerRoom = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHeadsetsPerRoom, 1);
        MaxHeadsetsPerRoom = maxHeadsetsPerRoom;
        Expiry = expiry > TimeSpan.Zero ? expiry : throw new ArgumentOutOfRangeException(nameof(expiry), "the expiry must be positive");
        foreach (var room in rooms)
        {
            _rooms[room] = new RoomState(room);
        }

        _roomsBySpan = _rooms.GetAlternateLookup<ReadOnlySpan<char>>();
        _headsetsBySpan = _headsets.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public TimeSpan Expiry { get; }

    public int MaxHeadsetsPerRoom { get; }

    public int HeadsetCount => _headsets.Count;

    /// <summary>Heartbeats that counted nothing: unlisted rooms, other topics, unusable identifiers.</summary>
    public long Ignored { get; private set; }

    /// <summary>Applies one heartbeat; false when it was ignored.</summary>
    public bool Heartbeat(ReadOnlySpan<char> topic, ReadOnlySpan<byte> payload, TimeSpan now)
    {
        Span<char> chars = stackalloc char[MaxIdentifierBytes];
        if (!TryRoomOf(topic, out var room, out var teacher) || !TryIdentifier(payload, chars, out var length))
        {
            Ignored++;
            return false;
        }

        var device = chars[..length];
        if (_headsetsBySpan.TryGetValue(device, out var headset))
        {
            if (!ReferenceEquals(headset.Room, room) && room.Headsets >= MaxHeadsetsPerRoom)
            {
                // The headset stays counted where it was until it expires there.
                Ignored++;
                return false;
            }

            if (!ReferenceEquals(headset.Room, room) || headset.IsTeacher != teacher)
            {
                // A headset that switched rooms (or a device reused for the other role) leaves the old room at once.
                headset.Room.Remove(headset.IsTeacher);
                MarkChanged(headset.Room);
                headset.Room = room;
                headset.IsTeacher = teacher;
                room.Add(teacher);
                MarkChanged(room);
            }

            headset.LastSeen = now;
            return true;
        }

        if (room.Headsets >= MaxHeadsetsPerRoom)
        {
            Ignored++;
            return false;
        }

        _headsets.Add(device.ToString(), new Headset(room, teacher, now));
        room.Add(teacher);
        MarkChanged(room);
        return true;
    }

    /// <summary>Drops the headsets whose last heartbeat is <see cref="Expiry"/> or longer ago.</summary>
    public void Expire(TimeSpan now)
    {
        foreach (var (device, headset) in _headsets)
        {
            if (now - headset.LastSeen >= Expiry)
            {
                _expired.Add(device);
            }
        }

        foreach (var device in _expired)
        {
            _headsets.Remove(device, out var headset);
            headset!.Room.Remove(headset.IsTeacher);
            MarkChanged(headset.Room);
        }

        _expired.Clear();
    }

    /// <summary>The rooms whose count or presence changed since the last call, each once, in the order they changed.</summary>
    public void TakeChanges(List<RoomCount> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var room in _changed)
        {
            room.Changed = false;
            into.Add(room.Count);
        }

        _changed.Clear();
    }

    /// <summary>Every listed room's count, in no particular order.</summary>
    public void All(List<RoomCount> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var room in _rooms.Values)
        {
            into.Add(room.Count);
        }
    }

    public RoomCount CountOf(string room) => _rooms[room].Count;

    private static bool TryIdentifier(ReadOnlySpan<byte> payload, Span<char> chars, out int length)
    {
        length = 0;
        if (payload.IsEmpty || payload.Length > MaxIdentifierBytes || !System.Text.Unicode.Utf8.IsValid(payload))
        {
            return false;
        }

        length = Encoding.UTF8.GetChars(payload, chars);
        foreach (var c in chars[..length])
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    private bool TryRoomOf(ReadOnlySpan<char> topic, out RoomState room, out bool teacher)
    {
        room = null!;
        teacher = topic.EndsWith(MqttTopics.PulseTeacher, StringComparison.Ordinal);
        var suffix = teacher ? MqttTopics.PulseTeacher.Length : MqttTopics.Pulse.Length;
        if (!topic.StartsWith(MqttTopics.Root, StringComparison.Ordinal)
            || !(teacher || topic.EndsWith(MqttTopics.Pulse, StringComparison.Ordinal))
            || topic.Length < MqttTopics.Root.Length + suffix)
        {
            return false;
        }

        var level = topic[MqttTopics.Root.Length..^suffix];
        return level.IndexOf('/') < 0 && _roomsBySpan.TryGetValue(level, out room!);
    }

    private void MarkChanged(RoomState room)
    {
        if (!room.Changed)
        {
            room.Changed = true;
            _changed.Add(room);
        }
    }

    private sealed class Headset(RoomState room, bool isTeacher, TimeSpan lastSeen)
    {
        public RoomState Room { get; set; } = room;

        public bool IsTeacher { get; set; } = isTeacher;

        public TimeSpan LastSeen { get; set; } = lastSeen;
    }

    private sealed class RoomState(string identifier)
    {
        private int _students;
        private int _teachers;

        public bool Changed { get; set; }

        public int Headsets => _students + _teachers;

        public RoomCount Count => new(identifier, _students, _teachers > 0);

        public void Add(bool teacher)
        {
            if (teacher)
            {
                _teachers++;
            }
            else
            {
                _students++;
            }
        }

        public void Remove(bool teacher)
        {
            if (teacher)
            {
                _teachers--;
            }
            else
            {
                _students--;
            }
        }
    }
}
