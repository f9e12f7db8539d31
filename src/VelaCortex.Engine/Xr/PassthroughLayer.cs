namespace VelaCortex.Engine;

/// <summary>The headset's camera view of the room, drawn behind the scene while enabled.</summary>
public sealed class PassthroughLayer : Component
{
    public bool Enabled { get; set; }
}
