using VelaCortex.Classroom.Presence;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.VoiceChat;

/// <summary>
/// Runs the headset's voice chat beside the frame loop: each frame it takes who started and who is speaking from the
/// audio loop (which never waits on a frame), shows it on the status board and places each speaker's voice where their
/// avatar stands; at quit it stops the session.
/// </summary>
internal sealed class VoiceChatLifetime : Component, IDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);
    private string _shown = "";
    private ClassroomPresence? _presence;
    private bool _presenceLooked;

    /// <summary>The speakers, where the headset has an audio device; made at start, on the main thread, as Raylib wants.</summary>
    private RaylibVoiceOutput? _speakers;

    public HeadsetVoice? Voice { get; init; }

    public DesktopVoiceChat? Chat { get; init; }

    public TextLabel? Indicator { get; init; }

    /// <summary>The listener's head, which voices are placed around.</summary>
    public Transform? Head { get; init; }

    protected override void OnStart()
    {
        if (Voice is not null && Scene.Media.Audio is Audio.RaylibAudioOutput)
        {
            _speakers = new RaylibVoiceOutput();
            Voice.Speakers = _speakers;
        }
    }

    protected override void OnFrame()
    {
        _speakers?.Pump();
        if (Chat is null)
        {
            return;
        }

        Chat.Update();
        if (_speakers is not null && Head is not null && Voice?.Session is { } session)
        {
            if (!_presenceLooked)
            {
                // The room's people are made with the scene, before the first frame, or not at all.
                _presence = Scene.FindFirst<ClassroomPresence>();
                _presenceLooked = true;
            }

            SpeakerPlacement.Update(session, Head, _presence?.People ?? []);
        }
        var hold = Chat.IsMutedByServer ? "muted by the teacher"
            : Chat.Floor is { StudentsMuted: true } floor ? (floor.Holder is null ? "students muted" : "one student has the floor")
            : null;
        var text = SpeakingIndicator.Text(Chat.Speakers, hold);
        if (text != _shown && Indicator is not null)
        {
            _shown = text;
            Indicator.Text = text;
        }
    }

    protected override void OnApplicationQuit()
    {
        if (Voice is not null)
        {
            Broker.MainThreadBlock.Wait(Task.WhenAny(Voice.DisposeAsync().AsTask(), Task.Delay(StopWait)));
        }

        Dispose();
    }

    public void Dispose()
    {
        _speakers?.Dispose();
        _speakers = null;
    }
}
