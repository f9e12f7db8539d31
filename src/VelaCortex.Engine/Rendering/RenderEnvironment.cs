namespace VelaCortex.Engine;

/// <summary>Scene-wide drawing settings: the skybox material (its colour is the sky, its main texture the panorama).</summary>
public sealed class RenderEnvironment
{
    public Material? Skybox { get; set; }

    /// <summary>
    /// A picture that fills the view behind everything, drawn after the camera clears and before the scene (the
    /// passthrough camera's view of the room); none draws nothing.
    /// </summary>
    public Texture2D? Background { get; set; }
}
