/*
 * Tells which hand a HandSkeleton or HandTracker represents, initially Right.
 */
namespace VelaCortex.Engine;

public enum Handedness
{
    None,
    Left,
    Right,
}
