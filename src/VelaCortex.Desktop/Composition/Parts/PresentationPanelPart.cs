using System.Numerics;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The teacher's second panel, left of the model as the anatomy panel is right of it: the screen's clips with their pause
/// and skip controls, the slideshow and its arrows, the second display and the environment. The whole panel is the
/// teacher's; a student's headset hides it. Comes after the messaging contribution and before the presentation's parts.
/// </summary>
public sealed class PresentationPanelPart : ISceneContribution
{
    public const string ObjectName = "PresentationPanel";

    public const string Title = "Screen, display and surroundings";

    /// <summary>Four columns: the clips go down the first, with their controls hanging left of it, past the panel's edge.</summary>
    public const int Columns = 4;

    /// <summary>Left of the line of sight as far as the anatomy panel is right of it, so the model stays between them.</summary>
    public const float SideOffset = -ControlPanelPart.PanelSideOffset;

    /// <summary>A little lower than the anatomy panel, so the environment's globe on the front wall shows above it.</summary>
    public const float Height = ControlPanelPart.PanelHeight - 0.03f;

    /// <summary>The presentation panel of a headset's scene.</summary>
    public static ControlPanel Of(Engine.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindObject(ObjectName)?.GetComponent<ControlPanel>()
            ?? throw new InvalidOperationException("The scene has no presentation panel: PresentationPanelPart must come before the presentation's parts.");
    }

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var role = context.Scene.FindFirst<TeachingManager>()
            ?? throw new InvalidOperationException("The presentation panel needs the role: the messaging contribution must come first.");
        var panel = ControlPanelPart.CreatePanel(context, ObjectName, ObjectName, SideOffset, Height, Columns, withFocusFrame: false);
        var title = context.Scene.CreateObject(ObjectName + "Title", panel.GameObject);
        title.Transform.LocalPosition = new Vector3(0f, 0.09f, -0.002f);
        title.AddComponent(new TextLabel { Text = Title, LineHeight = 0.018f, Width = 0.42f, Color = Color.White });
        role.teacherOnlyObjects.Add(panel.GameObject);
    }
}
