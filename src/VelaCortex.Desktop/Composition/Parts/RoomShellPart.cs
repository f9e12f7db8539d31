using System.Numerics;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>The floor, three walls and a few desks: an 8 m wide room, the user near its back, the screen wall 5 m ahead.</summary>
public sealed class RoomShellPart : ISceneContribution
{
    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var box = context.Meshes.Box;
        var room = scene.CreateObject("Classroom");
        var wall = new Color(0.86f, 0.84f, 0.79f);
        SceneObjects.SolidShape(scene, "Floor", box, new Color(0.55f, 0.43f, 0.32f), new Vector3(0f, -0.05f, 1.5f), new Vector3(8f, 0.1f, 9f), room);
        SceneObjects.SolidShape(scene, "FrontWall", box, wall, new Vector3(0f, 1.6f, 5f), new Vector3(8f, 3.2f, 0.1f), room);
        SceneObjects.SolidShape(scene, "LeftWall", box, wall, new Vector3(-4f, 1.6f, 1.5f), new Vector3(0.1f, 3.2f, 9f), room);
        SceneObjects.SolidShape(scene, "RightWall", box, wall, new Vector3(4f, 1.6f, 1.5f), new Vector3(0.1f, 3.2f, 9f), room);
        SceneObjects.Shape(scene, "Skirting", box, new Color(0.3f, 0.24f, 0.2f), new Vector3(0f, 0.06f, 4.94f), new Vector3(8f, 0.12f, 0.02f), room);
        var desk = new Color(0.62f, 0.5f, 0.36f);
        var deskNumber = 0;
        foreach (var x in new[] { -2.6f, 2.6f })
        {
            foreach (var z in new[] { 1.2f, 2.8f })
            {
                SceneObjects.SolidShape(scene, $"Desk{deskNumber++}", box, desk, new Vector3(x, 0.72f, z), new Vector3(1.4f, 0.06f, 0.7f), room);
            }
        }
    }
}
