using VelaCortex.Classroom.Presentation;

namespace VelaCortex.Classroom.Messaging;

/// <summary>The screen and the environment on the wire: the teacher's publishes and what the students' dispatch applies.</summary>
public sealed partial class MQTTReceiver
{
    public VideoManager? vidMan;
    public CycleSkybox? SkyboxMgr;

    public void SendVideo(int video) => PubRoom(MqttTopics.Video, WireText.Integer(video));

    public void SendVideoControl(string command) => PubRoom(MqttTopics.VideoControl, command);

    public void SendVideoSync(string beat) => PubRoom(MqttTopics.VideoSync, beat);

    public void PubSlide(int slideIdx) => PubRoom(MqttTopics.Slideshow, WireText.Integer(slideIdx));

    public void PubSkybox(int skyboxIdx) => PubRoom(MqttTopics.Skybox, WireText.Integer(skyboxIdx));

    internal void ApplyVideo(string text)
    {
        Log.Info("Received video");
        var idx = WireText.ReadInteger(text, "video index");
        vidMan?.PlayClip(idx);
    }

    internal void ApplySlide(string text)
    {
        var slide = WireText.ReadInteger(text, "slide index");
        vidMan?.GoToSlide(slide);
    }

    internal void ApplySkybox(string text)
    {
        var idx = WireText.ReadInteger(text, "environment index");
        SkyboxMgr?.SelectSpecific(idx);
    }

    internal void ApplyDemo(string text) => vidMan?.demoMode = text == "demo";

    internal void ApplyVideoControl(string text)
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
