namespace VelaCortex.Engine;

/// <summary>Where a component is in its life: each step happens once, in this order.</summary>
public enum ComponentState
{
    Created,
    Awake,
    Started,
    Destroyed,
}
