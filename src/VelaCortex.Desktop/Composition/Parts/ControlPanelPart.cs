using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Desktop.Audio;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The touch-button panel in front of the user, the fingertip that presses it, the click that every press plays, and the
/// controls that change only this headset's view: a tip line that a button steps through, and a view reset.
/// </summary>
public sealed class ControlPanelPart : ISceneContribution
{
    /// <summary>The panel's height: a little below the eyes, where a hand reaches without lifting the arm.</summary>
    public const float PanelHeight = 1.44f;

    /// <summary>How far ahead of the eyes the panel stays.</summary>
    public const float PanelDistance = 0.66f;

    /// <summary>How far to the right of the line of sight: the model on the pedestal stays in view.</summary>
    public const float PanelSideOffset = 0.36f;

    /// <summary>How near the panel comes to the model's stand: the model's half-width and the panel's, so neither enters the other.</summary>
    public const float ModelClearance = 0.5f;

    /// <summary>How many buttons a row of the panel holds.</summary>
    public const int Columns = 5;

    public const string KeyHint = "Click: press   Tab: next   Space: press framed";

    /// <summary>What the tip line steps through on the teacher's headset.</summary>
    public static readonly IReadOnlyList<string> TeacherTips =
    [
        "A part's button shows or hides it for the class",
        "Hold E in the box around the model: cut there",
        "Cut sagittal, axial, coronal: the next cut",
        "Hold R near the model: marker and laser",
        "Right mouse: look   W A S D: walk",
    ];

    /// <summary>What the tip line steps through on a student's headset.</summary>
    public static readonly IReadOnlyList<string> StudentTips =
    [
        "You see the lesson as the teacher shows it",
        "Right mouse: look   W A S D: walk",
        "Reset view: back to your place",
        "Wheel: how far your fingertip reaches",
    ];

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        AddFingertip(context);

        var panel = CreatePanel(context, "ControlPanel", "Panel", PanelSideOffset, PanelHeight, Columns, withFocusFrame: true);
        var panelObject = panel.GameObject;

        var tip = scene.CreateObject("PanelTip", panelObject);
        tip.Transform.LocalPosition = new Vector3(0f, 0.1f, -0.002f);
        tip.AddComponent(new TextLabel { LineHeight = 0.018f, Width = 0.46f, Color = Color.White });
        var tips = tip.AddComponent(new ToggleText { texts = [.. context.IsTeacher ? TeacherTips : StudentTips] });

        var hint = scene.CreateObject("PanelKeys", panelObject);
        hint.Transform.LocalPosition = new Vector3(0f, 0.078f, -0.002f);
        hint.AddComponent(new TextLabel { Text = KeyHint, LineHeight = 0.014f, Width = 0.4f, Color = new Color(0.75f, 0.8f, 0.9f) });

        panel.AddButton("Next tip", tips.Toggle);
        var head = context.Head.Transform;
        var (startPosition, startRotation) = (head.Position, head.Rotation);
        panel.AddButton("Reset view", () => head.SetPositionAndRotation(startPosition, startRotation));
    }

    /// <summary>
    /// A panel that follows a point ahead of the head, <paramref name="sideOffset"/> to its right (negative: left), at
    /// <paramref name="height"/> and level, clear of the model's stand; with its board, its click and, if asked, the keyboard's focus frame.
    /// Its parts are named after <paramref name="prefix"/> ("PanelBoard").
    /// </summary>
    internal static ControlPanel CreatePanel(SceneContext context, string name, string prefix, float sideOffset, float height, int columns, bool withFocusFrame)
    {
        var scene = context.Scene;
        var target = scene.CreateObject(prefix + "Target", context.Head.GameObject);
        target.Transform.LocalPosition = new Vector3(sideOffset, 0f, PanelDistance);
        var panelObject = scene.CreateObject(name);
        panelObject.Transform.Position = new Vector3(sideOffset, height, PanelDistance);
        panelObject.AddComponent(new ConstrainButtonPositionRotation { target = target.Transform });
        panelObject.AddComponent(new StayClearOf { center = context.ModelAnchor.Transform, radius = ModelClearance });
        var panel = panelObject.AddComponent<ControlPanel>();
        var board = SceneObjects.Shape(scene, prefix + "Board", context.Meshes.Box, new Color(0.1f, 0.11f, 0.14f), Vector3.Zero, Vector3.One, panelObject);
        GameObject? focusFrame = null;
        if (withFocusFrame)
        {
            focusFrame = SceneObjects.Shape(scene, "FocusFrame", context.Meshes.Box, new Color(1f, 0.9f, 0.2f), Vector3.Zero, Vector3.One, panelObject);
            focusFrame.SetActive(false);
        }

        var speaker = scene.CreateObject(prefix + "Speaker", panelObject);
        speaker.AddComponent<AudioSource>();
        var click = speaker.AddComponent(new PlayAudio { soundToPlay = ClickSound.Clip });
        panel.Furnish(context.Meshes.Box, columns, board.Transform, focusFrame, click);
        return panel;
    }

    private static void AddFingertip(SceneContext context)
    {
        // The object that touches buttons: it follows the dominant index fingertip of the desktop hands.
        var fingertip = context.Scene.CreateObject("Fingertip");
        fingertip.Layer = ClassroomLayers.Hands;
        fingertip.Transform.LocalScale = new Vector3(0.016f);
        fingertip.AddComponent(new OculusControllerInput
        {
            left = context.Hands.Skeleton(Handedness.Left),
            right = context.Hands.Skeleton(Handedness.Right),
        });
        fingertip.AddComponent(new SphereCollider { Radius = 0.5f });
        fingertip.AddComponent(new Rigidbody { IsKinematic = true });
    }
}
