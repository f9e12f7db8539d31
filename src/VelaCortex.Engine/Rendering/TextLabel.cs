namespace VelaCortex.Engine;

/// <summary>A text shown in the scene on its object's plane, facing along the object's -z (toward a viewer in front).</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of one line of text in world units.</summary>
    public float LineHeight { get; set; } = 0.05f;

    /// <summary>Width of the text area in world units; longer lines shrink to fit.</summary>
    public float Width { get; set; } = 0.5f;

    public bool Enabled { get; set; } = true;
}
