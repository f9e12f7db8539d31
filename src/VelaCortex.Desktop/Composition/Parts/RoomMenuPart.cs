using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The room menu above the control panel: one wide entry per room with its name, its students and whether its teacher is
/// present, the own room marked, under a line that says when there is nothing to choose; the panel's "Rooms" and
/// "Change room" buttons open it and close it again. The room sign follows the room. Comes after the panel and the messaging.
/// </summary>
public sealed class RoomMenuPart : ISceneContribution
{
    public const string RoomsLabel = "Rooms";
    public const string ChangeRoomLabel = "Change room";

    /// <summary>What an entry's count reads until the directory reports one.</summary>
    public const string NoCountYet = "[?]";

    /// <summary>Narrower than the panel: in front of it, nearer the eye, a wider entry ran off the window's right edge.</summary>
    public static readonly Vector3 EntrySize = new(0.3f, 0.045f, 0.02f);

    /// <summary>
    /// Where the first entry stands: in front of the panel, at its fourth row, later rooms lower, a little left of the
    /// panel's middle since nearer the eye it looks larger. Above the panel the list climbed out of the window's top and
    /// the lobe legend covered the entries' right ends; here it stays clear of both and of the Rooms and Change room
    /// buttons in the first two rows; four rooms fit above the window's bottom edge at 1280x720.
    /// </summary>
    public static readonly Vector3 MenuOffset = new(-0.03f, -0.158f, -0.045f);

    public const float ItemHeight = 0.055f;

    /// <summary>The panel's width and a little more, centred on it, so that no button's edge shows beside the entries.</summary>
    private const float BackdropWidth = 0.38f;

    private static readonly Color BackdropColor = new(0.1f, 0.11f, 0.14f);

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var panel = ControlPanel.Of(scene);
        var receiver = scene.FindFirst<MQTTReceiver>()
            ?? throw new InvalidOperationException("The scene has no receiver: the messaging contribution must come before the room menu.");

        var menu = scene.CreateObject("RoomMenu", panel.GameObject);
        menu.Transform.LocalPosition = MenuOffset;
        var status = SceneObjects.Label(scene, "RoomMenuStatus", "", Vector3.Zero, 0.024f, EntrySize.X, Color.White, panel.GameObject);
        status.GameObject.SetActive(false);
        var manager = menu.AddComponent(new RoomSelectionManager
        {
            entryTemplate = EntryTemplate(context),
            mqtt = receiver,
            itemHeight = ItemHeight,
            topEntryY = MenuOffset.Y,
            statusText = status,
            directorySilenceSeconds = (float)(context.Settings.RoomDirectory.RepublishSeconds * 3),
        });
        status.Transform.LocalPosition = MenuOffset;
        status.Transform.LocalRotation = Quaternion.Identity;
        Backdrop(context, status.GameObject);
        receiver.roomSelectionMan = manager;

        panel.AddButton(RoomsLabel, manager.Toggle);
        panel.AddButton(ChangeRoomLabel, manager.Toggle);
        menu.SetActive(false);

        if (scene.FindObject("RoomSign")?.GetComponent<TextLabel>() is { } sign)
        {
            scene.CreateObject("RoomSignFollower").AddComponent(new RoomSign { receiver = receiver, menu = manager, label = sign, role = context.IsTeacher ? "Teacher" : "Student" });
        }
    }

    /// <summary>
    /// One row's piece of the dark board behind the menu, between its text and the panel's buttons, so that neither the
    /// eye nor a fingertip meets a button under the menu. The status line and every entry carry one, so the board is as
    /// long as the list.
    /// </summary>
    private static void Backdrop(SceneContext context, GameObject row)
    {
        var board = SceneObjects.SolidShape(context.Scene, "RoomMenuBoard", context.Meshes.Box, BackdropColor, Vector3.Zero, new Vector3(BackdropWidth, ItemHeight, 0.005f), row);
        board.Transform.LocalPosition = new Vector3(-MenuOffset.X, 0f, (EntrySize.Z / 2f) + 0.008f);
        board.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>An inactive entry: a pressable plate with the room's name on the left, its count and its teacher on the right, and a bright edge while it is the own room.</summary>
    private static GameObject EntryTemplate(SceneContext context)
    {
        var scene = context.Scene;
        var template = scene.CreateObject("RoomEntryTemplate");
        var body = scene.CreateObject("RoomEntryButton", template);
        body.Layer = ClassroomLayers.Buttons;
        body.Transform.LocalScale = EntrySize;
        body.AddComponent(new MeshRenderer { Mesh = context.Meshes.Box, SharedMaterial = new Material("RoomEntry", new Color(0.85f, 0.88f, 0.95f)) });
        body.AddComponent(new BoxCollider { IsTrigger = true });
        var button = body.AddComponent(new Button3D { activeColor = ControlPanel.PressedColor });
        body.AddComponent(new KeyboardFocusable { button = button });

        var front = -(EntrySize.Z / 2f) - 0.002f;
        var ink = new Color(0.05f, 0.06f, 0.1f);
        var name = SceneObjects.Label(scene, "RoomEntryName", "", Vector3.Zero, 0.02f, 0.13f, ink, template);
        name.Transform.LocalPosition = new Vector3(-0.068f, 0f, front);
        var count = SceneObjects.Label(scene, "RoomEntryCount", NoCountYet, Vector3.Zero, 0.02f, 0.045f, ink, template);
        count.Transform.LocalPosition = new Vector3(0.027f, 0f, front);
        var teacher = SceneObjects.Label(scene, "RoomEntryTeacher", "", Vector3.Zero, 0.015f, 0.09f, ink, template);
        teacher.Transform.LocalPosition = new Vector3(0.1f, 0f, front);
        var mark = SceneObjects.Shape(scene, "RoomEntryHere", context.Meshes.Box, ControlPanel.OnColor, Vector3.Zero, new Vector3(0.012f, EntrySize.Y, 0.004f), template);
        mark.Transform.LocalPosition = new Vector3(-(EntrySize.X / 2f) + 0.006f, 0f, front);
        Backdrop(context, template);
        template.AddComponent(new RoomSelectionItem { joinButton = button, text = name, joinedText = count, teacherText = teacher, currentMark = mark });
        template.SetActive(false);
        return template;
    }
}
