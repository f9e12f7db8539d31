namespace VelaCortex.Classroom.Voice;

/// <summary>The intent, entity and trait names of spoken commands, and the values they compare against.</summary>
public static class VoiceCommandNames
{
    public const string OpacityIntent = "opacity_control";
    public const string ModelEntity = "model:model";
    public const string ShowHideTrait = "show_hide";
    public const string VideoIntent = "video";
    public const string VideoEntity = "video:video";
    public const string PlayPauseTrait = "play_pause";

    /// <summary>The model entity's value that stands for every listed part.</summary>
    public const string AllParts = "all";

    public const string Show = "show";
    public const string Hide = "hide";
    public const string Play = "play";
    public const string Stop = "stop";
}
