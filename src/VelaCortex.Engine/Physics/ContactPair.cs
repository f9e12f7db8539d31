namespace VelaCortex.Engine;

/// <summary>Two colliders in contact, the trigger first.</summary>
internal readonly record struct ContactPair(Collider Trigger, Collider Other);
