using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presence;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The people in the room: the presence (this headset's pose out, everyone else's in) and their avatars. The marker takes
/// the teacher's colour, so the class sees whose it is. On the teacher's panel, "Class" unfolds the roster in front of it,
/// with the calls to the class; on a student's, "Raise hand". Comes after the messaging, the panel and the model.
/// </summary>
public sealed class PresencePart : ISceneContribution
{
    public const string ClassLabel = "Class";
    public const string LookHereLabel = "Look here";
    public const string GatherLabel = "Come to me";
    public const string HandsDownLabel = "Hands down";
    public const string RaiseHandLabel = "Raise hand";

    /// <summary>The roster's line height: at least 12 pixels at 1280x720 where the panel stands.</summary>
    public const float RosterLineHeight = 0.016f;

    private const float RosterLinePitch = 0.019f;

    private const float MinimumRosterHeight = 0.36f;

    /// <summary>How far in front of the panel's buttons the roster stands, so that it covers them and not they it.</summary>
    private const float RosterDepth = -0.045f;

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
        root.AddComponent(new LookArrow
        {
            presence = presence,
            view = context.Head,
            aspect = context.Settings.WindowWidth / (float)context.Settings.WindowHeight,
            arrow = ArrowShape(context),
        });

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

        GameObject? roster = null;
        var classButton = panel.AddButton(ClassLabel, () =>
        {
            var unfold = roster?.ActiveSelf is false;
            roster?.SetActive(unfold);
            if (unfold)
            {
                receiver.roomSelectionMan?.Close();
            }
        });
        roster = RosterBoard(context, panel, classButton, presence, receiver);
    }

    /// <summary>
    /// A dark board of the roster's lines, each person's in their colour, with the calls to the class along its bottom;
    /// folded at start. It stands in front of the panel, from its top down to just above the Class button, which stays
    /// in reach to fold it: beside the panel it covered the model.
    /// </summary>
    private static GameObject RosterBoard(SceneContext context, ControlPanel panel, ControlPanelButton classButton, ClassroomPresence presence, MQTTReceiver receiver)
    {
        var scene = context.Scene;
        var slots = panel.Buttons.Where(b => b.Slot.Transform.Parent == panel.Transform).Select(b => b.Slot.Transform.LocalPosition).ToList();
        var size = ControlPanel.ButtonSize;

        // Up to the panel board's top edge, over the heading above the first row; on a panel of few rows, higher, so that
        // the heading, a dozen people and the calls still fit.
        var bottom = classButton.Slot.Transform.LocalPosition.Y + (size.Y / 2f) + 0.01f;
        var top = Math.Max(slots.Max(p => p.Y) + 0.075f, bottom + MinimumRosterHeight);
        var width = slots.Max(p => p.X) - slots.Min(p => p.X) + size.X - 0.03f;
        var height = top - bottom;

        var board = scene.CreateObject("Roster", panel.GameObject);
        // A little left of the panel's middle: nearer the eye the board looks larger and would pass the window's edge.
        board.Transform.LocalPosition = new Vector3(((slots.Max(p => p.X) + slots.Min(p => p.X)) / 2f) - 0.03f, (top + bottom) / 2f, RosterDepth);
        board.Transform.LocalRotation = Quaternion.Identity;
        var plate = SceneObjects.SolidShape(scene, "RosterBoard", context.Meshes.Box, new Color(0.1f, 0.11f, 0.14f), Vector3.Zero, new Vector3(width, height, 0.01f), board);
        plate.Transform.LocalPosition = new Vector3(0f, 0f, 0.012f);
        plate.Transform.LocalRotation = Quaternion.Identity;

        // The calls take the bottom row; the lines fill the rest from the top.
        var callsY = -(height / 2f) + 0.03f;
        var count = (int)((height - 0.07f) / RosterLinePitch);
        var lines = new List<TextLabel>(count);
        for (var i = 0; i < count; i++)
        {
            var line = SceneObjects.Label(scene, "RosterLine " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "", Vector3.Zero, RosterLineHeight, width - 0.03f, Color.White, board);
            line.Transform.LocalPosition = new Vector3(0f, (height / 2f) - 0.015f - ((i + 0.5f) * RosterLinePitch), 0f);
            line.Transform.LocalRotation = Quaternion.Identity;
            lines.Add(line);
        }

        board.AddComponent(new ClassRoster { presence = presence, mqtt = receiver, lines = lines });

        var step = width / 3f;
        panel.AddButtonAt(board, new Vector3(-step, callsY, 0f), 0.85f, LookHereLabel, () => presence.CallLookHere());
        panel.AddButtonAt(board, new Vector3(0f, callsY, 0f), 0.85f, GatherLabel, presence.CallGather);
        panel.AddButtonAt(board, new Vector3(step, callsY, 0f), 0.85f, HandsDownLabel, () => presence.LowerHand(null));
        board.SetActive(false);
        return board;
    }

    /// <summary>A gold arrow in front of the eyes, pointing along its +x: a shaft and two barbs meeting at the tip; hidden at start.</summary>
    private static GameObject ArrowShape(SceneContext context)
    {
        var scene = context.Scene;
        var arrow = scene.CreateObject("LookArrow", context.Head.GameObject);
        const float Thickness = 0.02f;
        var tip = new Vector3(0.06f, 0f, 0f);
        Piece(scene, context.Meshes.Box, arrow, "LookArrowShaft", new Vector3(-0.005f, 0f, 0f), Vector3.UnitX, 0.12f, Thickness);
        foreach (var (side, name) in new[] { (1f, "LookArrowUpperBarb"), (-1f, "LookArrowLowerBarb") })
        {
            var back = Vector3.Normalize(new Vector3(-1f, side, 0f));
            Piece(scene, context.Meshes.Box, arrow, name, tip + (back * 0.025f), back, 0.05f + Thickness, Thickness);
        }

        arrow.SetActive(false);
        return arrow;
    }

    private static void Piece(Engine.Scene scene, Mesh box, GameObject arrow, string name, Vector3 centre, Vector3 along, float length, float thickness)
    {
        var piece = SceneObjects.Shape(scene, name, box, PresenceColors.Teacher, Vector3.Zero, new Vector3(length, thickness, 0.002f), arrow);
        piece.Transform.LocalPosition = centre;
        piece.Transform.LocalRotation = Rotations.FromTo(Vector3.UnitX, along);
        piece.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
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
