using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presence;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The people in the room: the presence (this headset's pose out, everyone else's in) and their avatars. The marker takes
/// the teacher's colour, so the class sees whose it is. On the teacher's panel, "Class" unfolds the roster above it, with
/// the calls to the class; on a student's, "Raise hand". Comes after the messaging, the panel and the model.
/// </summary>
public sealed class PresencePart : ISceneContribution
{
    public const string ClassLabel = "Class";
    public const string LookHereLabel = "Look here";
    public const string GatherLabel = "Come to me";
    public const string HandsDownLabel = "Hands down";
    public const string RaiseHandLabel = "Raise hand";

    /// <summary>The roster's board, beside the panel on the model's side and nearer than the model: it covers some of the model while unfolded.</summary>
    public static readonly Vector3 RosterOffset = new(-0.3f, -0.05f, -0.22f);

    public static readonly Vector2 RosterSize = new(0.23f, 0.22f);

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var receiver = scene.FindFirst<MQTTReceiver>()
            ?? throw new InvalidOperationException("The scene has no receiver: the messaging contribution must come before the presence.");
        var hands = context.Hands;
        var root = scene.CreateObject("People");
        var presence = root.AddComponent(new ClassroomPresence
        {
            mqtt = receiver,
            head = context.Head.Transform,
            left = hands.Skeleton(Handedness.Left),
            right = hands.Skeleton(Handedness.Right),
            pointingHand = hands.Tracker(hands.DominantHand),
            rightHanded = hands.DominantHand == Handedness.Right,
            displayName = context.Settings.Name ?? (context.IsTeacher ? "Teacher" : "Student"),
            modelBounds = ModelBounds(context),
            rayMask = ~Layers.Mask(ClassroomLayers.Hands),
        });
        receiver.presence = presence;
        scene.CreateObject("Avatars").AddComponent(new AvatarView { presence = presence, viewer = context.Head.Transform, meshes = context.Meshes });

        if (scene.FindObject("BrainMarker")?.GetComponent<MeshRenderer>()?.SharedMaterial is { } marker)
        {
            marker.Color = PresenceColors.Teacher;
        }

        if (scene.FindFirst<ControlPanel>() is not { } panel)
        {
            return;
        }

        if (!context.IsTeacher)
        {
            // Left of the grid's top row, where no teacher's button stands (a student's panel keeps the cells of the
            // teacher's hidden buttons, and a fingertip reaching for one of those must not find this one), toward the model.
            panel.AddButtonAt(panel.GameObject, new Vector3(-((panel.Columns + 1) / 2f * 0.11f) - 0.01f, 0.04f, 0f), 1f, RaiseHandLabel, presence.ToggleHand);
            return;
        }

        var roster = RosterBoard(context, panel, presence, receiver);
        panel.AddButton(ClassLabel, () =>
        {
            var unfold = !roster.ActiveSelf;
            roster.SetActive(unfold);
            if (unfold)
            {
                receiver.roomSelectionMan?.Close();
            }
        });
    }

    /// <summary>A dark board of the roster's lines, with the calls to the class along its bottom; folded at start.</summary>
    private static GameObject RosterBoard(SceneContext context, ControlPanel panel, ClassroomPresence presence, MQTTReceiver receiver)
    {
        var scene = context.Scene;
        var board = scene.CreateObject("Roster", panel.GameObject);
        board.Transform.LocalPosition = RosterOffset;
        board.Transform.LocalRotation = Quaternion.Identity;
        var plate = SceneObjects.Shape(scene, "RosterBoard", context.Meshes.Box, new Color(0.1f, 0.11f, 0.14f), Vector3.Zero, new Vector3(RosterSize.X, RosterSize.Y, 0.01f), board);
        plate.Transform.LocalPosition = new Vector3(0f, 0f, 0.012f);
        plate.Transform.LocalRotation = Quaternion.Identity;
        var text = SceneObjects.Label(scene, "RosterText", "", Vector3.Zero, 0.012f, RosterSize.X - 0.03f, Color.White, board);
        text.Transform.LocalPosition = new Vector3(0f, 0.025f, 0f);
        text.Transform.LocalRotation = Quaternion.Identity;
        board.AddComponent(new ClassRoster { presence = presence, mqtt = receiver, label = text });

        var y = -(RosterSize.Y / 2f) + 0.025f;
        panel.AddButtonAt(board, new Vector3(-0.07f, y, 0f), 0.6f, LookHereLabel, () => presence.CallLookHere());
        panel.AddButtonAt(board, new Vector3(0f, y, 0f), 0.6f, GatherLabel, presence.CallGather);
        panel.AddButtonAt(board, new Vector3(0.07f, y, 0f), 0.6f, HandsDownLabel, () => presence.LowerHand(null));
        board.SetActive(false);
        return board;
    }

    /// <summary>The model's world bounds; without a model, a half-metre box where it would stand.</summary>
    private static Bounds ModelBounds(SceneContext context)
    {
        if (context.Scene.FindObject("BrainModel") is { } model)
        {
            return BrainModelAssets.Default.ModelBounds.Transformed(model.Transform.LocalToWorld);
        }

        var anchor = context.ModelAnchor.Transform.Position + new Vector3(0f, 0.25f, 0f);
        return new Bounds(anchor - new Vector3(0.25f), anchor + new Vector3(0.25f));
    }
}
