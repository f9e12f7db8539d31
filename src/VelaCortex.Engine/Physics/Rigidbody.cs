namespace VelaCortex.Engine;

/// <summary>Marks an object as moved by its own code (kinematic) rather than by simulated forces.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
}
