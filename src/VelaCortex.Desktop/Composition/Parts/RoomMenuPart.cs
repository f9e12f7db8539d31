using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The room menu above the control panel: one wide entry per room with its name and headcount, opened by the panel's
/// "Rooms" button (the menu's select button, which a join hides) or its "Change room" button; the room sign follows the room.
/// Comes after the panel and the messaging.
/// </summary>
public sealed class RoomMenuPart : ISceneContribution
{
    public const string RoomsLabel = "Rooms";
    public const string ChangeRoomLabel = "Change room";

    /// <summary>What an entry's count reads until the directory reports one.</summary>
    public const string NoCountYet = "[?]";

    public static readonly Vector3 EntrySize = new(0.3f, 0.045f, 0.02f);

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
        var manager = menu.AddComponent(new RoomSelectionManager { entryTemplate = EntryTemplate(context), mqtt = receiver, itemHeight = ItemHeight });
        receiver.roomSelectionMan = manager;

        var rooms = panel.AddButton(RoomsLabel, () => Open(manager));
        var selectButton = rooms.Button.Transform.Parent!.GameObject;
        manager.selectButton = selectButton;
        panel.AddButton(ChangeRoomLabel, () =>
        {
            selectButton.SetActive(true);
            Open(manager);
        });
        menu.SetActive(false);

        if (scene.FindObject("RoomSign")?.GetComponent<TextLabel>() is { } sign)
        {
            scene.CreateObject("RoomSignFollower").AddComponent(new RoomSign { receiver = receiver, label = sign, role = context.IsTeacher ? "Teacher" : "Student" });
        }
    }

    /// <summary>Shows the menu; the entry pressed last was hidden under the fingertip by its join and is let go first.</summary>
    private static void Open(RoomSelectionManager manager)
    {
        foreach (var item in manager.SelectionItems ?? [])
        {
            item.joinButton?.Release();
        }

        manager.GameObject.SetActive(true);
    }

    /// <summary>An inactive entry: a pressable plate with the room's name on the left and its count on the right.</summary>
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
        var name = SceneObjects.Label(scene, "RoomEntryName", "", Vector3.Zero, 0.02f, 0.2f, ink, template);
        name.Transform.LocalPosition = new Vector3(-0.04f, 0f, front);
        var count = SceneObjects.Label(scene, "RoomEntryCount", NoCountYet, Vector3.Zero, 0.02f, 0.07f, ink, template);
        count.Transform.LocalPosition = new Vector3(0.11f, 0f, front);
        template.AddComponent(new RoomSelectionItem { joinButton = button, text = name, joinedText = count });
        template.SetActive(false);
        return template;
    }
}
