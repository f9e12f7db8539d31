namespace VelaCortex.Engine;

/// <summary>Scene-wide drawing settings: the skybox material (its colour is the sky, its main texture the panorama).</summary>
public sealed class RenderEnvironment
{
    public Material? Skybox { get; set; }
}
