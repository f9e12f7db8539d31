using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition;

/// <summary>
/// The board of touch buttons in front of the user. Scene contributions add their buttons with <see cref="AddButton"/>;
/// they are laid out in rows of <see cref="Columns"/> and the board ends below the last row that shows one (it shrinks
/// when the teacher-only ones are hidden on a student's headset), each a body that lights in its pressed colour, a rounded
/// face in the on/off colours of its <see cref="ButtonColorChanger"/>, and a label. The keyboard's focus moves over the shown
/// buttons of the whole scene, so one panel's frame serves every panel.
/// </summary>
public sealed class ControlPanel : Component
{
    /// <summary>How many buttons a row holds.</summary>
    public int Columns { get; private set; } = 5;

    public static readonly Vector3 ButtonSize = new(0.102f, 0.056f, 0.02f);
    public static readonly Color BodyColor = new(0.22f, 0.24f, 0.3f);
    public static readonly Color PressedColor = new(1f, 0.55f, 0.1f);
    public static readonly Color OnColor = new(0.35f, 0.95f, 0.45f);
    public static readonly Color OffColor = new(0.85f, 0.88f, 0.95f);

    /// <summary>The face's size: at the panel's distance a 1280x720 window shows its 0.014 m names about 14 pixels high.</summary>
    public static readonly Vector2 FaceSize = new(0.094f, 0.048f);

    private static readonly Vector2 Spacing = new(0.11f, 0.066f);
    private const float TopRowY = 0.04f;
    private static readonly Vector3 FrameMargin = new(0.012f, 0.012f, 0f);

    private readonly List<ControlPanelButton> _buttons = [];
    private readonly List<KeyboardFocusable> _focusables = [];
    private int _slots;
    private Mesh? _faceMesh;
    private Mesh? _boxMesh;
    private Transform? _board;
    private GameObject? _focusFrame;
    private PlayAudio? _click;
    private readonly List<(ControlPanelButton Button, int Cell)> _cells = [];
    private int _laidOut = -1;

    // Which buttons show changes only with an activation, and adding a button makes an object: until the scene's
    // activation version moves, the layout stands.
    private int _cellsCheckedAt = -1;

    public IReadOnlyList<ControlPanelButton> Buttons => _buttons;

    /// <summary>The button that the keyboard pokes (on the panel or elsewhere, such as the room menu); none until focus is first moved.</summary>
    public KeyboardFocusable? Focused { get; private set; }

    /// <summary>The panel of a headset's scene, built by <see cref="Parts.ControlPanelPart"/> before the contributions that add buttons.</summary>
    public static ControlPanel Of(Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindFirst<ControlPanel>()
            ?? throw new InvalidOperationException("The scene has no control panel: ControlPanelPart must come before contributions that add buttons.");
    }

    /// <summary>
    /// Gives the panel its meshes, its columns, its board, the frame that shows the keyboard's focus (a panel without one
    /// leaves the focus to the panel that has it), and the click that every press plays.
    /// </summary>
    internal void Furnish(Mesh boxMesh, int columns, Transform board, GameObject? focusFrame, PlayAudio click)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 1);
        Columns = columns;
        _click = click;
        _boxMesh = boxMesh;
        _board = board;
        _focusFrame = focusFrame;
        _faceMesh = ControlPanelFaceMesh.Create(FaceSize.X, FaceSize.Y, new RoundedBoxProperties().CornerRadius * FaceSize.Y);
    }

    /// <summary>
    /// Adds a button that clicks and runs <paramref name="onPress"/> on each accepted press. With <paramref name="shownState"/> set, its face
    /// starts in the on (true) or off (false) colours; the caller switches them through the returned colourer.
    /// </summary>
    public ControlPanelButton AddButton(string label, Action onPress, bool shownState = false, Color? onColor = null, Color? offColor = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        ArgumentNullException.ThrowIfNull(onPress);
        var index = _slots++;
        var slot = Scene.CreateObject($"Slot {label}", GameObject);
        slot.Transform.LocalPosition = CellPosition(index);
        var added = CreateButton(slot, label, onPress, shownState, onColor, offColor);
        _cells.Add((added, index));
        LayOut();
        return added;
    }

    /// <summary>
    /// Adds a button outside the grid, under <paramref name="parent"/> at <paramref name="localPosition"/>, drawn at
    /// <paramref name="scale"/> of a grid button; the keyboard's focus reaches it too.
    /// </summary>
    public ControlPanelButton AddButtonAt(GameObject parent, Vector3 localPosition, float scale, string label, Action onPress)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentException.ThrowIfNullOrEmpty(label);
        ArgumentNullException.ThrowIfNull(onPress);
        var slot = Scene.CreateObject($"Slot {label}", parent);
        slot.Transform.LocalPosition = localPosition;
        slot.Transform.LocalScale = new Vector3(scale);
        return CreateButton(slot, label, onPress, shownState: false, onColor: null, offColor: null);
    }

    /// <summary>The grid cell the next added button takes.</summary>
    public int NextCell => _slots;

    /// <summary>The next button goes into <paramref name="cell"/> (buttons added since then having been moved by <see cref="MoveToCell"/>).</summary>
    public void ContinueAt(int cell)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cell);
        _slots = cell;
    }

    /// <summary>The first grid cell that no button takes: a gap left by a column that the buttons before went down.</summary>
    public int FirstFreeCell()
    {
        var cell = 0;
        while (_cells.Exists(c => c.Cell == cell))
        {
            cell++;
        }

        return cell;
    }

    /// <summary>Moves a button of the grid into another cell (a list that folds moves its buttons up).</summary>
    public void MoveToCell(ControlPanelButton button, int cell)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cell);
        var at = _cells.FindIndex(c => ReferenceEquals(c.Button, button));
        if (at < 0)
        {
            throw new ArgumentException("The button is not in this panel's grid.", nameof(button));
        }

        _cells[at] = (button, cell);
        button.Slot.Transform.LocalPosition = CellPosition(cell);
        LayOut();
    }

    /// <summary>The next button goes into <paramref name="column"/>: of the current row if that cell is still free, else of the next row.</summary>
    public void MoveToColumn(int column)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(column);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(column, Columns);
        var row = (_slots / Columns) + (_slots % Columns > column ? 1 : 0);
        _slots = (row * Columns) + column;
    }

    private Vector3 CellPosition(int cell)
        => new(((cell % Columns) - ((Columns - 1) / 2f)) * Spacing.X, TopRowY - ((cell / Columns) * Spacing.Y), 0f);

    private ControlPanelButton CreateButton(GameObject slot, string label, Action onPress, bool shownState, Color? onColor, Color? offColor)
    {
        var boxMesh = _boxMesh ?? throw new InvalidOperationException("The control panel is not furnished yet.");
        var body = Scene.CreateObject($"Button {label}", slot);
        body.Layer = ClassroomLayers.Buttons;
        body.Transform.LocalScale = ButtonSize;
        body.AddComponent(new MeshRenderer { Mesh = boxMesh, SharedMaterial = new Material($"Button {label}", BodyColor) });
        body.AddComponent(new BoxCollider { IsTrigger = true });
        var button = body.AddComponent(new Button3D { activeColor = PressedColor });
        if (_click is { } click)
        {
            button.pressed.AddListener(click.Play);
        }

        button.pressed.AddListener(onPress);
        body.AddComponent(new KeyboardFocusable { button = button });

        // The face sits just in front of the body, so the body's rim shows the pressed colour around it.
        var face = Scene.CreateObject($"Face {label}", slot);
        face.Transform.LocalPosition = new Vector3(0f, 0f, -(ButtonSize.Z / 2f) - 0.001f);
        face.AddComponent(new MeshRenderer { Mesh = _faceMesh, SharedMaterial = new Material($"Face {label}", Color.White) { Unlit = true } });
        face.AddComponent<ButtonColorVisual>();
        face.AddComponent<RoundedBoxProperties>();
        var colors = face.AddComponent(new ButtonColorChanger { active = onColor ?? OnColor, inactive = offColor ?? OffColor, savedState = shownState });

        var text = Scene.CreateObject($"Label {label}", slot);
        text.Transform.LocalPosition = new Vector3(0f, 0f, -(ButtonSize.Z / 2f) - 0.002f);
        var textLabel = text.AddComponent(new TextLabel { Text = label, LineHeight = 0.016f, Width = FaceSize.X * 0.94f, Color = new Color(0.05f, 0.06f, 0.1f) });

        var added = new ControlPanelButton(button, colors, textLabel);
        _buttons.Add(added);
        return added;
    }

    /// <summary>Moves the keyboard's focus to the next shown button, after the last back to the first.</summary>
    public void FocusNext()
    {
        Scene.CollectAll(_focusables);
        _focusables.RemoveAll(f => !f.IsReachable);
        if (_focusables.Count == 0)
        {
            Focused = null;
            return;
        }

        var current = Focused is null ? -1 : _focusables.IndexOf(Focused);
        Focused = _focusables[(current + 1) % _focusables.Count];
        FollowFocus();
    }

    protected override void OnFrame()
    {
        if (Scene.ActivationVersion != _cellsCheckedAt)
        {
            _cellsCheckedAt = Scene.ActivationVersion;
            if (LastShownCell() != _laidOut)
            {
                LayOut();
            }
        }

        FollowFocus();
    }

    /// <summary>
    /// The frame stays a child of the panel and takes the focused button's pose relative to it, so it moves with the panel and
    /// survives the button's removal; it hides while the button is hidden.
    /// </summary>
    private void FollowFocus()
    {
        if (_focusFrame is null)
        {
            return;
        }

        if (Focused is not { IsReachable: true } focused)
        {
            _focusFrame.SetActive(false);
            return;
        }

        var body = focused.button!.Transform;
        var panel = Transform;
        _focusFrame.Transform.LocalPosition = panel.InverseTransformPoint(body.TransformPoint(new Vector3(0f, 0f, 0.2f)));
        _focusFrame.Transform.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(panel.Rotation) * body.Rotation);
        _focusFrame.Transform.LocalScale = (body.LossyScale / panel.LossyScale) + FrameMargin;
        _focusFrame.SetActive(true);
    }

    /// <summary>The last grid cell whose button is shown, or −1.</summary>
    private int LastShownCell()
    {
        var last = -1;
        foreach (var (button, cell) in _cells)
        {
            last = button.Slot.ActiveSelf ? Math.Max(last, cell) : last;
        }

        return last;
    }

    // Buttons keep their cells; the board ends below the last row that shows a button (a student's holds only its own).
    private void LayOut()
    {
        _laidOut = LastShownCell();
        FitBoard(_laidOut);
    }

    private void FitBoard(int lastCell)
    {
        if (_board is null)
        {
            return;
        }

        var rows = (Math.Max(lastCell, 0) / Columns) + 1;
        var height = (rows * Spacing.Y) + 0.09f;
        _board.LocalScale = new Vector3((Columns * Spacing.X) + 0.03f, height, 0.01f);

        // The board's top edge stays above the first row (and the status line there); it grows downward.
        _board.LocalPosition = new Vector3(0f, TopRowY + 0.075f - (height / 2f), (ButtonSize.Z / 2f) + 0.006f);
    }
}
