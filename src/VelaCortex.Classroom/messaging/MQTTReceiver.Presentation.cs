using VelaCortex.Classroom.Presentation;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The screen and the environment, as the receiver's dispatch reaches them.</summary>
public sealed partial class MQTTReceiver
{
    public VideoManager? vidMan;
    public CycleSkybox? SkyboxMgr;

    private void ApplyVideo(string text)
    {
        Log.Info("Received video");
        var idx = WireText.ReadInteger(text, "video index");
        vidMan?.PlayClip(idx);
    }

    private void ApplySlide(string text)
    {
        var slide = WireText.ReadInteger(text, "slide index");
        vidMan?.GoToSlide(slide);
    }

    private void ApplySkybox(string text)
    {
        var idx = WireText.ReadInteger(text, "environment index");
        SkyboxMgr?.SelectSpecific(idx);
    }

    private void ApplyDemo(string text) => vidMan?.demoMode = text == "demo";

    private void ApplyVideoControl(string text)
    {
        switch (text)
        {
            case "playpause":
                vidMan?.PauseResumeVideo();
                break;
            case "skipback":
                vidMan?.SkipSeconds(-10f);
                break;
            case "skipforward":
                vidMan?.SkipSeconds(10f);
                break;
        }
    }
}
