namespace VelaCortex.VoiceChat.Client;

/// <summary>
/// The teacher's say over who speaks in the room's channel: everyone, nobody but the teachers, or one student besides
/// them. It brings the server's mutes into line (the server then drops a muted student's voice); a student who enters
/// while the others are muted is muted too. Main thread only.
/// </summary>
public sealed class VoiceFloor
{
    private readonly Dictionary<uint, bool> _requested = [];

    /// <summary>Students may speak only while this is false (or when they hold the floor).</summary>
    public bool StudentsMuted { get; private set; }

    /// <summary>The student who may speak while the others are muted; null for none.</summary>
    public uint? Holder { get; private set; }

    public void MuteStudents()
    {
        StudentsMuted = true;
        Holder = null;
    }

    public void Open()
    {
        StudentsMuted = false;
        Holder = null;
    }

    /// <summary>The floor to the student after the current holder, in session order; none when the room has no student.</summary>
    public uint? GiveToNext(IReadOnlyList<VoiceUser> channel, uint self)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var students = channel.Where(user => IsStudent(user, self)).Select(user => user.Session).Order().ToList();
        StudentsMuted = true;
        Holder = students.Count == 0 ? null : students.FirstOrDefault(session => session > (Holder ?? 0), students[0]);
        return Holder;
    }

    /// <summary>Asks the server for each mute or unmute that the channel's users lack; one request per user and change.</summary>
    public void Apply(VoiceServerClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (client.Session is not { } self)
        {
            _requested.Clear();
            return;
        }

        foreach (var user in client.UsersOfMyChannel())
        {
            if (!IsStudent(user, self))
            {
                continue;
            }

            var mute = StudentsMuted && user.Session != Holder;
            if (user.ServerMuted == mute)
            {
                _requested.Remove(user.Session);
            }
            else if (!_requested.TryGetValue(user.Session, out var asked) || asked != mute)
            {
                _requested[user.Session] = mute;
                client.SetServerMute(user.Session, mute);
            }
        }
    }

    private static bool IsStudent(VoiceUser user, uint self) =>
        user.Session != self && VoiceComment.Parse(user.Comment) is not { IsTeacher: true };
}
