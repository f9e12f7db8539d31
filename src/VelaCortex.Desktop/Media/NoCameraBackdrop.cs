using System.Numerics;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Media;

/// <summary>
/// What passthrough shows while no camera picture stands behind the scene (no camera set, libvlc missing, or a camera
/// that sends nothing): a slate backdrop instead of the clear colour's black, and a line in front of the eyes that says
/// why, so an empty room is not taken for a broken window. The line hangs on the head, as it must be read wherever one looks.
/// </summary>
public sealed class NoCameraBackdrop(Camera head, string message) : Component
{
    public static readonly Color BackdropColor = new(0.16f, 0.2f, 0.27f);

    /// <summary>Where the line hangs before the eyes: nearer than the model and the panels, at the window's top edge.</summary>
    public static readonly Vector3 MessagePosition = new(0f, 0.225f, 0.45f);

    private static readonly Color BoardColor = new(0.06f, 0.07f, 0.1f);

    private PassthroughLayer? _layer;
    private GameObject? _line;
    private Color _clearedWith;

    public string Message { get; } = message;

    /// <summary>Whether the backdrop stands in for the camera now.</summary>
    public bool Shown { get; private set; }

    protected override void OnWake()
    {
        _line = Scene.CreateObject("NoCameraMessage", head.GameObject);
        _line.Transform.LocalPosition = MessagePosition;
        _line.Transform.LocalRotation = Quaternion.Identity;
        _line.AddComponent(new TextLabel { Text = Message, LineHeight = 0.019f, Width = 0.36f, Color = Color.White });

        // A dark board behind the words: they stay readable over the model and the panels as over the backdrop.
        var board = Scene.CreateObject("NoCameraBoard", _line);
        board.Transform.LocalPosition = new Vector3(0f, 0f, 0.002f);
        board.Transform.LocalRotation = Quaternion.Identity;
        board.Transform.LocalScale = new Vector3(0.38f, 0.05f, 0.001f);
        board.AddComponent(new MeshRenderer { Mesh = Primitives.Box(), SharedMaterial = new Material("NoCameraBoard", BoardColor) { Unlit = true } });
        _line.SetActive(false);
    }

    protected override void OnStart() => _layer = Scene.FindFirst<PassthroughLayer>();

    protected override void OnFrame()
    {
        var shown = _layer is { Enabled: true, IsActive: true } && Scene.Environment.Background is null;
        if (shown)
        {
            if (!Shown)
            {
                _clearedWith = head.BackgroundColor;
            }

            // Passthrough's own switch sets the clear colour to transparent black at each step into it.
            head.BackgroundColor = BackdropColor;
        }
        else if (Shown)
        {
            head.BackgroundColor = _clearedWith;
        }

        Shown = shown;
        _line?.SetActive(shown);
    }
}
