/*
 * Values 0 to 4 index HandTracker's five-element strength array directly.
 */
namespace VelaCortex.Engine;

public enum HandFinger
{
    Thumb,
    Index,
    Middle,
    Ring,
    Pinky,
}
