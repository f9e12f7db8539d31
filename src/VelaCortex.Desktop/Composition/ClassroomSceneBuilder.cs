using VelaCortex.Classroom.Interaction;
using VelaCortex.Desktop.Composition.Parts;

namespace VelaCortex.Desktop.Composition;

/// <summary>Builds the classroom: its layers' contact rules, the room's own parts, then the given contributions in order.</summary>
public static class ClassroomSceneBuilder
{
    /// <summary>The room itself: sky, floor and walls, pedestal, screen, signs.</summary>
    public static IReadOnlyList<ISceneContribution> RoomParts { get; } =
    [
        new SkyPart(),
        new RoomShellPart(),
        new PedestalPart(),
        new ScreenPart(),
        new SignsPart(),
    ];

    public static void Build(SceneContext context, IEnumerable<ISceneContribution> contributions)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(contributions);
        ClassroomLayers.ApplyContacts(context.Scene.Physics.CollisionMatrix);
        foreach (var part in RoomParts.Concat(contributions))
        {
            part.Build(context);
        }
    }
}
