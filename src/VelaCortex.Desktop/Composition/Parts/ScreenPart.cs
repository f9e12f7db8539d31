using System.Numerics;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>A 3.2 m × 1.8 m screen in a frame on the front wall; videos and slides are shown on its child "Screen".</summary>
public sealed class ScreenPart : ISceneContribution
{
    public static readonly Vector2 Size = new(3.2f, 1.8f);

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var anchor = context.ScreenAnchor;
        anchor.Transform.Position = new Vector3(0f, 1.75f, 4.9f);
        SceneObjects.SolidShape(scene, "ScreenFrame", context.Meshes.Box, new Color(0.12f, 0.12f, 0.14f),
            anchor.Transform.Position + new Vector3(0f, 0f, 0.035f), new Vector3(Size.X + 0.12f, Size.Y + 0.12f, 0.05f), anchor);
        var screen = SceneObjects.Shape(scene, "Screen", context.Meshes.Quad, new Color(0.16f, 0.2f, 0.26f),
            anchor.Transform.Position, new Vector3(Size.X, Size.Y, 1f), anchor);
        screen.GetComponent<MeshRenderer>()!.SharedMaterial!.Unlit = true;
    }
}
