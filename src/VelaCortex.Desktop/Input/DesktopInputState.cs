using System.Numerics;

namespace VelaCortex.Desktop.Input;

/// <summary>One frame of the mouse and keyboard, as <see cref="DesktopControls"/> applies it.</summary>
/// <param name="LookPixels">How far the mouse moved while the look button was held, in pixels; zero otherwise.</param>
/// <param name="Walk">The walk keys: x to the right, y forward, each -1, 0 or 1.</param>
/// <param name="Faster">The key that triples the walking speed.</param>
/// <param name="WheelSteps">How far the wheel turned, in steps.</param>
/// <param name="CursorOrigin">Where the cursor's ray into the scene starts, in world space.</param>
/// <param name="CursorDirection">The cursor's ray direction, a unit vector in world space.</param>
/// <param name="Poke">The poke button is held.</param>
/// <param name="PinchDominantIndex">The dominant hand's index pinch key is held.</param>
/// <param name="PinchDominantMiddle">The dominant hand's middle pinch key is held.</param>
/// <param name="PinchOtherIndex">The other hand's index pinch key is held.</param>
/// <param name="ResetView">The key that puts the head back where it started was pressed.</param>
/// <param name="TurnBack">The key that turns the model back as it stood was pressed.</param>
/// <param name="RaiseHand">The key that raises the hand, or lowers it again, was pressed.</param>
/// <param name="GrabWithOtherHand">The key is held that puts the other hand at the cursor with its middle finger pinched.</param>
internal readonly record struct DesktopInputState(
    Vector2 LookPixels,
    Vector2 Walk,
    bool Faster,
    float WheelSteps,
    Vector3 CursorOrigin,
    Vector3 CursorDirection,
    bool Poke,
    bool PinchDominantIndex,
    bool PinchDominantMiddle,
    bool PinchOtherIndex,
    bool ResetView = false,
    bool TurnBack = false,
    bool RaiseHand = false,
    bool GrabWithOtherHand = false);
