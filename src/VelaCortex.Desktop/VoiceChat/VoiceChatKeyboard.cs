using Raylib_cs;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>The voice chat's keys in a window: V held talks (with Voice:PushToTalk), M mutes and unmutes this headset.</summary>
internal static class VoiceChatKeyboard
{
    public const KeyboardKey PushToTalk = KeyboardKey.V;
    public const KeyboardKey Mute = KeyboardKey.M;

    /// <summary>Each frame while the keys are not typing a command.</summary>
    public static void Update(Engine.Scene scene)
    {
        if (scene.FindFirst<VoiceChatLifetime>()?.Voice is not { } voice)
        {
            return;
        }

        voice.Gate.PushToTalkHeld = Raylib.IsKeyDown(PushToTalk);
        if (Raylib.IsKeyPressed(Mute))
        {
            voice.Gate.Muted = !voice.Gate.Muted;
            scene.Log.Info(voice.Gate.Muted ? "Voice chat: muted." : "Voice chat: unmuted.");
        }
    }
}
