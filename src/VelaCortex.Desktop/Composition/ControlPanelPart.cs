using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Desktop.Audio;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition;

/// <summary>
/// The touch-button panel in front of the user, the fingertip that presses it, and its first controls: a status text that
/// a button steps through, a click sound, and a turning display piece.
/// </summary>
public sealed class ControlPanelPart : ISceneContribution
{
    /// <summary>The panel's height: a little below the eyes, where a hand reaches without lifting the arm.</summary>
    public const float PanelHeight = 1.32f;

    /// <summary>How far ahead of the eyes the panel stays.</summary>
    public const float PanelDistance = 0.6f;

    /// <summary>How far to the right of the line of sight: the model on the pedestal stays in view.</summary>
    public const float PanelSideOffset = 0.37f;

    /// <summary>How near the panel comes to the model's stand: the model's half-width and the panel's, so neither enters the other.</summary>
    public const float ModelClearance = 0.5f;

    public const string KeyHint = "Click: press   Tab: next   Space: press framed";

    public static readonly IReadOnlyList<string> StatusTexts = ["Status: ready", "Status: toggled", "Status: toggled again"];

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        AddFingertip(context);

        // The panel follows a point ahead of the head and to its right, at its own height and level.
        var target = scene.CreateObject("PanelTarget", context.Head.GameObject);
        target.Transform.LocalPosition = new Vector3(PanelSideOffset, 0f, PanelDistance);
        var panelObject = scene.CreateObject("ControlPanel");
        panelObject.Transform.Position = new Vector3(PanelSideOffset, PanelHeight, PanelDistance);
        panelObject.AddComponent(new ConstrainButtonPositionRotation { target = target.Transform });
        panelObject.AddComponent(new StayClearOf { center = context.ModelAnchor.Transform, radius = ModelClearance });
        var panel = panelObject.AddComponent<ControlPanel>();
        var board = SceneObjects.Shape(scene, "PanelBoard", context.Meshes.Box, new Color(0.1f, 0.11f, 0.14f), Vector3.Zero, Vector3.One, panelObject);
        var focusFrame = SceneObjects.Shape(scene, "FocusFrame", context.Meshes.Box, new Color(1f, 0.9f, 0.2f), Vector3.Zero,
            Vector3.One, panelObject);
        focusFrame.SetActive(false);
        panel.Furnish(context.Meshes.Box, board.Transform, focusFrame);

        var status = scene.CreateObject("PanelStatus", panelObject);
        status.Transform.LocalPosition = new Vector3(-0.07f, 0.095f, -0.002f);
        status.AddComponent(new TextLabel { LineHeight = 0.02f, Width = 0.26f, Color = Color.White });
        var toggleText = status.AddComponent(new ToggleText { texts = [.. StatusTexts] });

        var hint = scene.CreateObject("PanelKeys", panelObject);
        hint.Transform.LocalPosition = new Vector3(0f, 0.075f, -0.002f);
        hint.AddComponent(new TextLabel { Text = KeyHint, LineHeight = 0.014f, Width = 0.4f, Color = new Color(0.75f, 0.8f, 0.9f) });

        var toggle = panel.AddButton("Toggle text", toggleText.Toggle);
        toggle.Button.pressed.AddListener(toggle.Colors.ToggleActive);

        var speaker = scene.CreateObject("PanelSpeaker", panelObject);
        speaker.AddComponent<AudioSource>();
        var playAudio = speaker.AddComponent(new PlayAudio { soundToPlay = ClickSound.Clip });
        panel.AddButton("Click sound", playAudio.Play);

        AddTurntable(context, panelObject);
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

    private static void AddTurntable(SceneContext context, GameObject panel)
    {
        var piece = SceneObjects.Shape(context.Scene, "Turntable", context.Meshes.Box, new Color(0.3f, 0.6f, 1f), Vector3.Zero, new Vector3(0.04f), panel);
        piece.Transform.LocalPosition = new Vector3(0.17f, 0.105f, 0f);
        piece.Transform.LocalRotation = Rotations.AngleAxis(35f, Vector3.UnitX);

        // 1 / rotationTime degrees per second: 45 degrees a second about the panel's vertical.
        piece.AddComponent(new Rotate { rotationTime = 1f / 45f, axis = Vector3.UnitY, localRotation = true });
    }
}
