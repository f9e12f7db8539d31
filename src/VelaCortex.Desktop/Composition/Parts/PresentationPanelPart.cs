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

    /// <summary>Three columns: the clips go down the last, with their controls hanging right of it, past the panel's edge.</summary>
    public const int Columns = 3;

    /// <summary>Left of the model as the anatomy panel is right of it, so the model stays clear between them; lower, under the status board.</summary>
    public static readonly Vector3 Position = ControlPanelPart.PanelPosition with { X = -0.51f, Y = 1.42f };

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
        var panel = ControlPanelPart.CreatePanel(context, ObjectName, ObjectName, Position, Columns, withFocusFrame: false);
        var title = context.Scene.CreateObject(ObjectName + "Title", panel.GameObject);
        title.Transform.LocalPosition = new Vector3(0f, 0.09f, -0.002f);
        title.AddComponent(new TextLabel { Text = Title, LineHeight = 0.018f, Width = 0.42f, Color = Color.White });
        role.teacherOnlyObjects.Add(panel.GameObject);
    }
}
