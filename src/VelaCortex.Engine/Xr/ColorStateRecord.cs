namespace VelaCortex.Engine;

/// <summary>The interaction toolkit's colour for one interaction state; the other settings keep their defaults.</summary>
public sealed record ColorStateRecord(Color Color)
{
    public float TransitionSeconds { get; init; } = 0.1f;
}
