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

    public static readonly Vector3 EntrySize = new(0.42f, 0.045f, 0.02f);

    /// <summary>Where the first entry stands, above the panel's top edge; later rooms stand higher.</summary>
    public static readonly Vector3 MenuOffset = new(0f, 0.16f, 0f);

    public const float ItemHeight = 0.055f;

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
            statusText = status,
            directorySilenceSeconds = (float)(context.Settings.RoomDirectory.RepublishSeconds * 3),
        });
        status.Transform.LocalPosition = MenuOffset;
        status.Transform.LocalRotation = Quaternion.Identity;
        receiver.roomSelectionMan = manager;

        panel.AddButton(RoomsLabel, manager.Toggle);
        panel.AddButton(ChangeRoomLabel, manager.Toggle);
        menu.SetActive(false);

        if (scene.FindObject("RoomSign")?.GetComponent<TextLabel>() is { } sign)
        {
            scene.CreateObject("RoomSignFollower").AddComponent(new RoomSign { receiver = receiver, menu = manager, label = sign, role = context.IsTeacher ? "Teacher" : "Student" });
        }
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
        var name = SceneObjects.Label(scene, "RoomEntryName", "", Vector3.Zero, 0.02f, 0.19f, ink, template);
        name.Transform.LocalPosition = new Vector3(-0.095f, 0f, front);
        var count = SceneObjects.Label(scene, "RoomEntryCount", NoCountYet, Vector3.Zero, 0.02f, 0.06f, ink, template);
        count.Transform.LocalPosition = new Vector3(0.04f, 0f, front);
        var teacher = SceneObjects.Label(scene, "RoomEntryTeacher", "", Vector3.Zero, 0.018f, 0.12f, ink, template);
        teacher.Transform.LocalPosition = new Vector3(0.145f, 0f, front);
        var mark = SceneObjects.Shape(scene, "RoomEntryHere", context.Meshes.Box, ControlPanel.OnColor, Vector3.Zero, new Vector3(0.012f, EntrySize.Y, 0.004f), template);
        mark.Transform.LocalPosition = new Vector3(-(EntrySize.X / 2f) + 0.006f, 0f, front);
        template.AddComponent(new RoomSelectionItem { joinButton = button, text = name, joinedText = count, teacherText = teacher, currentMark = mark });
        template.SetActive(false);
        return template;
    }
}
