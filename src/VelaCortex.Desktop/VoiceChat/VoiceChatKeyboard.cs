using Raylib_cs;
using VelaCortex.Desktop.Input;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// The voice chat's keys in a window: V held talks (with Voice:PushToTalk), M mutes and unmutes this headset; on the
/// teacher's, K mutes every student and lets them speak again, L gives the floor to the next student.
/// </summary>
internal static class VoiceChatKeyboard
{
    public const KeyboardKey PushToTalk = KeyboardKey.V;
    public const KeyboardKey Mute = KeyboardKey.M;
    public const KeyboardKey MuteStudents = KeyboardKey.K;
    public const KeyboardKey NextFloor = KeyboardKey.L;

    /// <summary>Each frame while the keys are not typing a command.</summary>
    public static void Update(Engine.Scene scene)
    {
        if (scene.FindFirst<VoiceChatLifetime>() is not { Voice: { } voice, Chat: { } chat })
        {
            return;
        }

        voice.Gate.PushToTalkHeld = FrameKeys.Down(PushToTalk);
        if (FrameKeys.Pressed(Mute))
        {
            voice.Gate.Muted = !voice.Gate.Muted;
            scene.Log.Info(voice.Gate.Muted ? "Voice chat: muted." : "Voice chat: unmuted.");
        }

        if (chat.Floor is not { } floor || voice.Session is not { } session)
        {
            return;
        }

        if (FrameKeys.Pressed(MuteStudents))
        {
            if (floor.StudentsMuted)
            {
                floor.Open();
            }
            else
            {
                floor.MuteStudents();
            }

            scene.Log.Info(floor.StudentsMuted ? "Voice chat: the students are muted." : "Voice chat: the students may speak.");
        }

        if (FrameKeys.Pressed(NextFloor) && session.Client.Session is { } self)
        {
            var holder = floor.GiveToNext(session.Client.UsersOfMyChannel(), self);
            scene.Log.Info(holder is { } given ? $"Voice chat: {session.Client.User(given)?.Name} has the floor." : "Voice chat: no student to give the floor to.");
        }
    }
}
