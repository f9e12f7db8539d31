using VelaCortex.Classroom.Presence;
using VelaCortex.Engine;
using VelaCortex.VoiceChat;
using VelaCortex.VoiceChat.Audio;
using VelaCortex.VoiceChat.Client;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// Once a frame, on the main thread: each speaker of the room is heard from where their avatar stands, seen from this
/// headset's head; a speaker whose avatar is not known here (no presence, or not seen yet) is heard straight ahead.
/// </summary>
internal static class SpeakerPlacement
{
    public static void Update(VoiceChatSession session, Transform head, IReadOnlyList<RemotePerson> people)
    {
        var speakers = session.Speakers();
        if (speakers.Count == 0)
        {
            return;
        }

        var gains = new Dictionary<uint, StereoGain>(speakers.Count);
        foreach (var speaker in speakers)
        {
            if (VoiceComment.Parse(speaker.Comment) is { } comment && Find(people, comment.DeviceId) is { } person)
            {
                gains[speaker.Session] = VoicePanning.Of(head.Position, head.Right, person.Drawn.HeadPosition);
            }
        }

        session.Placement.Place(gains);
    }

    private static RemotePerson? Find(IReadOnlyList<RemotePerson> people, string deviceId)
    {
        foreach (var person in people)
        {
            if (person.Identity?.DeviceId == deviceId)
            {
                return person;
            }
        }

        return null;
    }
}
