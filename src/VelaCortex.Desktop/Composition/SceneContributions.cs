using VelaCortex.Desktop.Composition.Parts;

namespace VelaCortex.Desktop.Composition;

/// <summary>
/// The classroom's contributions beyond the room itself, in build order. Add a line here to put a part of the system into
/// every headset's scene (the program and the headset tests both build from this list).
/// </summary>
public static class SceneContributions
{
    public static IReadOnlyList<ISceneContribution> Default { get; } =
    [
        new AudioDevicePart(),
        new VideoBackendPart(),
        new ControlPanelPart(),
        new MessagingPart(),
        new RoomMenuPart(),
        new BrainModelPart(),
        new PresencePart(),
        new PresentationPanelPart(),
        new MediaDisplayPart(),
        new EnvironmentPart(),
        new VideoScreenPart(),
        new ModelTurnPart(),
        new PassthroughCameraPart(),
        new LessonControlsPart(),
        new VoiceCommandPart(),
    ];
}
