using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Desktop.Audio;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The touch-button panel in front of the user, the fingertip that presses it, the click that every press plays, and the
/// controls that change only this headset's view: a tip line that a button steps through, and a view reset.
/// </summary>
public sealed class ControlPanelPart : ISceneContribution
{
    /// <summary>
    /// Where the panel stands in the room: right of the model and nearer than it, so that from the user's start the model
    /// stays clear between the two panels, and within a hand's reach.
    /// </summary>
    public static readonly Vector3 PanelPosition = new(0.48f, 1.48f, 0.66f);

    /// <summary>The panels' size against their build: at 1280x720 their button names read about 14 pixels high.</summary>
    public const float PanelScale = 1.1f;

    /// <summary>How many buttons a row of the panel holds.</summary>
    public const int Columns = 3;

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

        var panel = CreatePanel(context, "ControlPanel", "Panel", PanelPosition, Columns, withFocusFrame: true);
        var panelObject = panel.GameObject;

        var tip = scene.CreateObject("PanelTip", panelObject);
        tip.Transform.LocalPosition = new Vector3(0f, 0.1f, -0.002f);
        tip.AddComponent(new TextLabel { LineHeight = 0.018f, Width = 0.46f, Color = Color.White });
        var tips = tip.AddComponent(new ToggleText { texts = [.. context.IsTeacher ? TeacherTips : StudentTips] });

        var hint = scene.CreateObject("PanelKeys", panelObject);
        hint.Transform.LocalPosition = new Vector3(0f, 0.078f, -0.002f);
        hint.AddComponent(new TextLabel { Text = KeyHint, LineHeight = 0.016f, Width = 0.4f, Color = new Color(0.75f, 0.8f, 0.9f) });

        panel.AddButton("Next tip", tips.Toggle);
        var head = context.Head.Transform;
        var (startPosition, startRotation) = (head.Position, head.Rotation);
        panel.AddButton("Reset view", () => head.SetPositionAndRotation(startPosition, startRotation));
    }

    /// <summary>
    /// A panel standing at <paramref name="position"/> in the room, square to the user's start view (tilted back as a desk is,
    /// so no part of it is drawn smaller than another); with its board, its
    /// click and, if asked, the keyboard's focus frame. It stays where it is as the user looks around: the model, not the
    /// panel, is what the view is for. Its parts are named after <paramref name="prefix"/> ("PanelBoard").
    /// </summary>
    internal static ControlPanel CreatePanel(SceneContext context, string name, string prefix, Vector3 position, int columns, bool withFocusFrame)
    {
        var scene = context.Scene;
        var panelObject = scene.CreateObject(name);
        var panel = panelObject.AddComponent<ControlPanel>();
        panelObject.AddComponent<DrawnAsPicture>();
        var board = SceneObjects.Shape(scene, prefix + "Board", context.Meshes.Box, new Color(0.1f, 0.11f, 0.14f), Vector3.Zero, Vector3.One, panelObject);
        GameObject? focusFrame = null;
        if (withFocusFrame)
        {
            focusFrame = SceneObjects.Shape(scene, "FocusFrame", context.Meshes.Box, new Color(1f, 0.9f, 0.2f), Vector3.Zero, Vector3.One, panelObject);
            focusFrame.SetActive(false);
        }

        // Placed once its board and frame stand, which are made in the panel's own frame; a student starting elsewhere
        // round the model finds it where the teacher finds it, as seen from there.
        var head = context.Head.Transform;
        panelObject.Transform.SetPositionAndRotation(StartPlaces.AsSeenFrom(position, head.Position, head.Forward), head.Rotation);
        panelObject.Transform.LocalScale = new Vector3(PanelScale);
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
