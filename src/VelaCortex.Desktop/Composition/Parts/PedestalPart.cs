using System.Numerics;
using VelaCortex.Desktop.Configuration;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>A pedestal a little over 1 m high, 0.95 m in front of the user; the model anchor sits on its top, the panel anchor at its right.</summary>
public sealed class PedestalPart : ISceneContribution
{
    public static readonly Vector3 PedestalBase = new(0f, 0f, 0.95f);
    public const float Height = 1.05f;

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var pedestal = SceneObjects.SolidShape(scene, "Pedestal", context.Meshes.Cylinder, new Color(0.26f, 0.29f, 0.35f),
            PedestalBase + new Vector3(0f, Height / 2f, 0f), new Vector3(0.6f, Height, 0.6f));
        SceneObjects.SolidShape(scene, "PedestalTop", context.Meshes.Cylinder, new Color(0.75f, 0.76f, 0.8f),
            PedestalBase + new Vector3(0f, Height + 0.01f, 0f), new Vector3(0.7f, 0.02f, 0.7f), pedestal);
        context.ModelAnchor.Transform.Position = PedestalBase + new Vector3(0f, Height + 0.02f, 0f);
        // Left of the pedestal as seen from where this headset starts (a student's place rings the model), facing it.
        var headPosition = context.Head.Transform.Position;
        var panelPosition = StartPlaces.AsSeenFrom(new Vector3(-0.7f, 1.78f, 1.3f), headPosition, context.Head.Transform.Forward);
        context.PanelAnchor.Transform.SetPositionAndRotation(panelPosition, SceneObjects.FacingAwayFrom(panelPosition, headPosition));
    }
}
