namespace VelaCortex.Desktop.Composition;

/// <summary>
/// One part of the classroom scene: adds its objects and components to the scene of a headset being built.
/// Contributions run in order, after the room itself (sky, floor, walls, pedestal, screen, labels) stands.
/// </summary>
public interface ISceneContribution
{
    void Build(SceneContext context);
}
