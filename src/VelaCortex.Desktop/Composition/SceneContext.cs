using VelaCortex.Desktop.Audio;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Input;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>What a scene contribution builds with: the scene, the headset's settings, the hands and head, and the anchors.</summary>
public sealed class SceneContext
{
    public SceneContext(Engine.Scene scene, DesktopSettings settings, DesktopHands hands, Camera head)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(hands);
        ArgumentNullException.ThrowIfNull(head);
        Scene = scene;
        Settings = settings;
        Hands = hands;
        Head = head;
        ModelAnchor = scene.CreateObject("ModelAnchor");
        PanelAnchor = scene.CreateObject("PanelAnchor");
        ScreenAnchor = scene.CreateObject("ScreenAnchor");
    }

    private MicrophoneCapture? _microphone;

    public Engine.Scene Scene { get; }

    public DesktopSettings Settings { get; }

    public ClassroomRole Role => Settings.Role;

    public bool IsTeacher => Settings.IsTeacher;

    /// <summary>The room identifier the headset starts in, e.g. "room00_qor".</summary>
    public string Room => Settings.Room;

    public EngineLog Log => Scene.Log;

    public DesktopHands Hands { get; }

    /// <summary>The camera on the head object; the head looks along its +z.</summary>
    public Camera Head { get; }

    /// <summary>On top of the pedestal, in front of the user: the model stands here (its +z points away from the user).</summary>
    public GameObject ModelAnchor { get; }

    /// <summary>Left of the pedestal at eye height, facing the user: the status board goes here (its −z faces the user).</summary>
    public GameObject PanelAnchor { get; }

    /// <summary>The centre of the classroom screen's face, facing the user; the screen's surface is its child "Screen".</summary>
    public GameObject ScreenAnchor { get; }

    /// <summary>Shared meshes, so that renderers of the same shape share one upload.</summary>
    public SceneMeshes Meshes { get; } = new();

    /// <summary>
    /// The headset's one microphone capture, which the voice commands and the voice chat share: made when first asked
    /// for, started when first listened to, ended at quit.
    /// </summary>
    internal MicrophoneCapture Microphone
    {
        get
        {
            if (_microphone is null)
            {
                _microphone = MicrophoneCapture.FromDefaultDevice(Log);
                Scene.CreateObject("Microphone").AddComponent(new MicrophoneLifetime(_microphone));
            }

            return _microphone;
        }
    }
}
