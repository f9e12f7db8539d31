using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition;

/// <summary>
/// The board of touch buttons in front of the user. Scene contributions add their buttons with <see cref="AddButton"/>;
/// they are laid out in rows of <see cref="Columns"/>, each a body that lights in its pressed colour, a rounded face in
/// the on/off colours of its <see cref="ButtonColorChanger"/>, and a label. The keyboard's focus moves over them.
/// </summary>
public sealed class ControlPanel : Component
{
    public const int Columns = 4;

    public static readonly Vector3 ButtonSize = new(0.1f, 0.05f, 0.02f);
    public static readonly Color BodyColor = new(0.22f, 0.24f, 0.3f);
    public static readonly Color PressedColor = new(1f, 0.55f, 0.1f);
    public static readonly Color OnColor = new(0.35f, 0.95f, 0.45f);
    public static readonly Color OffColor = new(0.85f, 0.88f, 0.95f);

    private static readonly Vector2 Spacing = new(0.115f, 0.065f);
    private static readonly Vector2 FaceSize = new(0.088f, 0.04f);
    private const float TopRowY = 0.04f;

    private readonly List<ControlPanelButton> _buttons = [];
    private Mesh? _faceMesh;
    private Mesh? _boxMesh;
    private Transform? _board;
    private GameObject? _focusFrame;

    public IReadOnlyList<ControlPanelButton> Buttons => _buttons;

    /// <summary>The button that the keyboard pokes; none until focus is first moved.</summary>
    public ControlPanelButton? Focused { get; private set; }

    /// <summary>The panel of a headset's scene, built by <see cref="ControlPanelPart"/> before the contributions that add buttons.</summary>
    public static ControlPanel Of(Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindFirst<ControlPanel>()
            ?? throw new InvalidOperationException("The scene has no control panel: ControlPanelPart must come before contributions that add buttons.");
    }

    internal void Furnish(Mesh boxMesh, Transform board, GameObject focusFrame)
    {
        _boxMesh = boxMesh;
        _board = board;
        _focusFrame = focusFrame;
        _faceMesh = ControlPanelFaceMesh.Create(FaceSize.X, FaceSize.Y, new RoundedBoxProperties().CornerRadius * FaceSize.Y);
    }

    /// <summary>
    /// Adds a button that runs <paramref name="onPress"/> on each accepted press. With <paramref name="shownState"/> set, its face
    /// starts in the on (true) or off (false) colours; the caller switches them through the returned colourer.
    /// </summary>
    public ControlPanelButton AddButton(string label, Action onPress, bool shownState = false, Color? onColor = null, Color? offColor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        ArgumentNullException.ThrowIfNull(onPress);
        var boxMesh = _boxMesh ?? throw new InvalidOperationException("The control panel is not furnished yet.");
        var index = _buttons.Count;
        var slot = Scene.CreateObject($"Slot {label}", GameObject);
        slot.Transform.LocalPosition = new Vector3(((index % Columns) - ((Columns - 1) / 2f)) * Spacing.X, TopRowY - ((index / Columns) * Spacing.Y), 0f);

        var body = Scene.CreateObject($"Button {label}", slot);
        body.Layer = ClassroomLayers.Buttons;
        body.Transform.LocalScale = ButtonSize;
        body.AddComponent(new MeshRenderer { Mesh = boxMesh, SharedMaterial = new Material($"Button {label}", BodyColor) });
        body.AddComponent(new BoxCollider { IsTrigger = true });
        var button = body.AddComponent(new Button3D { activeColor = PressedColor });
        button.pressed.AddListener(onPress);

        // The face sits just in front of the body, so the body's rim shows the pressed colour around it.
        var face = Scene.CreateObject($"Face {label}", slot);
        face.Transform.LocalPosition = new Vector3(0f, 0f, -(ButtonSize.Z / 2f) - 0.001f);
        face.AddComponent(new MeshRenderer { Mesh = _faceMesh, SharedMaterial = new Material($"Face {label}", Color.White) { Unlit = true } });
        face.AddComponent<ButtonColorVisual>();
        face.AddComponent<RoundedBoxProperties>();
        var colors = face.AddComponent(new ButtonColorChanger { active = onColor ?? OnColor, inactive = offColor ?? OffColor, savedState = shownState });

        var text = Scene.CreateObject($"Label {label}", slot);
        text.Transform.LocalPosition = new Vector3(0f, 0f, -(ButtonSize.Z / 2f) - 0.002f);
        var textLabel = text.AddComponent(new TextLabel { Text = label, LineHeight = 0.016f, Width = FaceSize.X * 0.92f, Color = new Color(0.05f, 0.06f, 0.1f) });

        var added = new ControlPanelButton(button, colors, textLabel);
        _buttons.Add(added);
        FitBoard();
        return added;
    }

    /// <summary>Moves the keyboard's focus to the next button, after the last back to the first.</summary>
    public void FocusNext()
    {
        if (_buttons.Count == 0)
        {
            return;
        }

        var next = Focused is null ? 0 : (_buttons.IndexOf(Focused) + 1) % _buttons.Count;
        Focused = _buttons[next];
        if (_focusFrame is not null)
        {
            _focusFrame.Transform.SetParent(Focused.Button.Transform.Parent);
            _focusFrame.Transform.LocalPosition = new Vector3(0f, 0f, 0.004f);
            _focusFrame.Transform.LocalRotation = Quaternion.Identity;
            _focusFrame.SetActive(true);
        }
    }

    private void FitBoard()
    {
        if (_board is null)
        {
            return;
        }

        var rows = ((_buttons.Count - 1) / Columns) + 1;
        var height = (rows * Spacing.Y) + 0.09f;
        _board.LocalScale = new Vector3((Columns * Spacing.X) + 0.03f, height, 0.01f);

        // The board's top edge stays above the first row (and the status line there); it grows downward.
        _board.LocalPosition = new Vector3(0f, TopRowY + 0.075f - (height / 2f), (ButtonSize.Z / 2f) + 0.006f);
    }
}
