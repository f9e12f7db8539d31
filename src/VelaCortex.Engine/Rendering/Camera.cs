namespace VelaCortex.Engine;

/// <summary>The view: looks along its object's forward (+z) axis.</summary>
public sealed class Camera : Component
{
    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
}
