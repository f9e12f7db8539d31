using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// Turning the model: the <see cref="ModelTurn"/> on the model's root, the turntable beside it, and the teacher's two
/// buttons on the presentation panel, "Turn back" and "Turntable". The mouse turns the model by dragging it
/// (<see cref="Input.DesktopControls"/>), and the hand that is not the dominant one by a middle pinch on it
/// (<see cref="HandTurn"/>). Comes after the brain model and the presentation panel.
/// </summary>
public sealed class ModelTurnPart : ISceneContribution
{
    public const string ResetLabel = "Turn back";
    public const string TurntableLabel = "Turntable";

    /// <summary>1 / rotationTime degrees per second: a turn every 24 seconds about the vertical.</summary>
    public const float TurntableRotationTime = 1f / 15f;

    /// <summary>How near the model's centre a hand's pinch takes hold of it: half the enlarged model's largest size.</summary>
    public static float GrabRadius
    {
        get
        {
            var size = BrainModelAssets.Default.ModelBounds.Size * BrainModelPart.ModelScale;
            return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 2f;
        }
    }

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var receiver = scene.FindFirst<MQTTReceiver>()
            ?? throw new InvalidOperationException("Turning the model needs the receiver: the messaging contribution must come first.");
        var role = scene.FindFirst<TeachingManager>()!;
        if (scene.FindObject("BrainModel") is not { } model)
        {
            return;
        }

        var table = scene.CreateObject("Turntable");
        var spin = table.AddComponent(new Rotate { rotationTime = TurntableRotationTime, axis = Vector3.UnitY, localRotation = true });
        table.SetActive(false);
        var turn = model.AddComponent(new ModelTurn { mqtt = receiver, typeMan = role, turntable = spin });
        receiver.modelTurn = turn;
        if (scene.FindFirst<SliceManager>() is { } slicer)
        {
            slicer.modelTurn = turn;
        }
        var other = context.Hands.OtherHand;
        model.AddComponent(new HandTurn
        {
            modelTurn = turn,
            hand = context.Hands.Skeleton(other),
            tracker = context.Hands.Tracker(other),
            grabRadius = GrabRadius,
        });
        receiver.lessonState?.Register(new ModelTurnState(turn));

        // Into the gaps that the clips' column leaves, so the panel grows no longer; later buttons go on after the last.
        var panel = PresentationPanelPart.Of(scene);
        var next = panel.NextCell;
        panel.ContinueAt(panel.FirstFreeCell());
        var reset = panel.AddButton(ResetLabel, turn.ResetTurn);
        panel.ContinueAt(panel.FirstFreeCell());
        ControlPanelButton? toggle = null;
        toggle = panel.AddButton(TurntableLabel, () =>
        {
            turn.ToggleTurntable();
            toggle!.Colors.MakeActive(turn.TurntableOn);
        }, shownState: false);
        panel.ContinueAt(Math.Max(next, panel.FirstFreeCell()));
        role.teacherOnlyObjects.Add(reset.Slot);
        role.teacherOnlyObjects.Add(toggle.Slot);
    }
}
