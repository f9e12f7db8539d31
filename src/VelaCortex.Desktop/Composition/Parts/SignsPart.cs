using System.Numerics;
using VelaCortex.Classroom.Rooms;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>The classroom's signs: its name above the screen, the room and role beside it.</summary>
public sealed class SignsPart : ISceneContribution
{
    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var scene = context.Scene;
        var signs = scene.CreateObject("Signs");
        var ink = new Color(0.15f, 0.17f, 0.22f);
        SceneObjects.Label(scene, "ClassroomSign", "Anatomy classroom", new Vector3(0f, 2.95f, 4.93f), 0.22f, 3.2f, ink, signs);
        var role = context.IsTeacher ? "Teacher" : "Student";
        SceneObjects.Label(scene, "RoomSign", RoomSign.TextFor(RoomNames.NameOf(context.Room, null), role), new Vector3(-2.75f, 2.2f, 4.93f), 0.12f, 1.6f, ink, signs);
    }
}
