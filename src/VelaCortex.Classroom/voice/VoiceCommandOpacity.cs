using System.Globalization;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Platform;
using VelaCortex.Classroom.Presentation;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Voice;

/// <summary>
/// Voice commands: a left-hand index pinch starts listening, the microphone symbol and the running transcription stay up
/// until 2 seconds after the last activation or partial transcription, and each understood command shows or hides model
/// parts or starts and stops a video. Commands act alike on every headset, whatever its role.
/// </summary>
public sealed class VoiceCommandOpacity : Component
{
    private const float DisplaySeconds = 2f;

    public ISpeechClient? voiceMan;
    public List<string> modelNamesWit = [];
    public List<string> videoNamesWit = [];
    public MQTTReceiver? mqtt;
    public AudioSource? audioSource;
    public bool pinchState;
    public HandTracker? left;
    public VideoManager? vidMan;
    public TextLabel? transcriptionText;
    public GameObject? MicrophoneSymbol;
    public float transcriptionCooldown;

    protected override void OnStart()
    {
        voiceMan = GetComponent<ISpeechClient>();
        if (voiceMan is not null)
        {
            voiceMan.FinalResponse += AnalyseResponse;
        }

        mqtt = Scene.FindFirst<MQTTReceiver>();
    }

    protected override void OnFrame()
    {
        transcriptionCooldown -= Scene.Time.DeltaTime;
        if (transcriptionCooldown < 0f)
        {
            MicrophoneSymbol?.SetActive(false);
            SetTranscription("");
        }

        Scene.Xr.RefreshInput();
        if (left is not null && left.IsFingerPinching(HandFinger.Index))
        {
            if (!pinchState)
            {
                voiceMan?.Activate();
                Scene.Log.Info("Activating voice...");
                audioSource?.Play();
                MicrophoneSymbol?.SetActive(true);
                pinchState = true;
                transcriptionCooldown = DisplaySeconds;
            }
        }
        else
        {
            pinchState = false;
        }
    }

    public void DisplayPartialTranscription(string transcription)
    {
        SetTranscription(transcription);
        MicrophoneSymbol?.SetActive(true);
        transcriptionCooldown = DisplaySeconds;
    }

    public void AnalyseResponse(SpeechResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var log = Scene.Log;
        log.Info("Got wit: " + response);
        if (response.Intents.Count == 0)
        {
            return;
        }

        var intent = response.Intents[0];
        log.Info(intent);
        if (intent == VoiceCommandNames.OpacityIntent)
        {
            ModelCommand(response);
        }
        else if (intent == VoiceCommandNames.VideoIntent)
        {
            VideoCommand(response);
        }
    }

    private void ModelCommand(SpeechResponse response)
    {
        var log = Scene.Log;
        var part = response.FirstEntityValue(VoiceCommandNames.ModelEntity);
        var show = response.FirstTraitValue(VoiceCommandNames.ShowHideTrait) == VoiceCommandNames.Show;
        if (part == VoiceCommandNames.AllParts)
        {
            for (var i = 0; i < modelNamesWit.Count; i++)
            {
                SetShown(i, show);
            }

            return;
        }

        log.Warning("Entity is " + part);
        var index = part is null ? -1 : modelNamesWit.IndexOf(part);
        log.Info(index.ToString(CultureInfo.InvariantCulture));
        if (index == -1)
        {
            log.Info("No such entity found...");
            return;
        }

        log.Info(response.FirstTraitValue(VoiceCommandNames.ShowHideTrait) ?? "");
        SetShown(index, show);
    }

    private void VideoCommand(SpeechResponse response)
    {
        var video = response.FirstEntityValue(VoiceCommandNames.VideoEntity);
        var index = video is null ? -1 : videoNamesWit.IndexOf(video);
        var stop = response.FirstTraitValue(VoiceCommandNames.PlayPauseTrait) == VoiceCommandNames.Stop;
        if (vidMan is null)
        {
            Scene.Log.Warning("No video screen for the video command");
            return;
        }

        if (stop)
        {
            // Whatever was named, a stop ends the clip that plays (or plays a paused one again, as the screen's toggle does).
            if (vidMan.isPlaying)
            {
                vidMan.PlayClip(vidMan.currentIdx);
            }
            else if (index == -1)
            {
                Scene.Log.Info("No such video found");
            }

            return;
        }

        if (index == -1)
        {
            Scene.Log.Info("No such video found");
            return;
        }

        vidMan.PlayClip(index);
    }

    private void SetShown(int index, bool show)
    {
        if (show)
        {
            mqtt?.ShowModel(index);
        }
        else
        {
            mqtt?.HideModel(index);
        }
    }

    private void SetTranscription(string text)
    {
        if (transcriptionText is not null)
        {
            transcriptionText.Text = text;
        }
    }
}
