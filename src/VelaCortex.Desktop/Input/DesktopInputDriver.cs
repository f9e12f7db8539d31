using System.Numerics;
using Raylib_cs;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;
using Transform = VelaCortex.Engine.Transform;

namespace VelaCortex.Desktop.Input;

/// <summary>
/// Reads the window's mouse and keyboard each frame and hands them to <see cref="DesktopControls"/>: hold the right
/// button to look, WASD to walk, the wheel sets the reach, the left button pokes, E, R and Q pinch.
/// </summary>
internal sealed class DesktopInputDriver(Engine.Scene scene, DesktopHands hands, Transform head)
{
    private readonly DesktopControls _controls = new(scene, hands, head);

    /// <summary>How far the fingertip reaches along the cursor's ray when no surface is nearer, in metres.</summary>
    public float Reach => _controls.Reach;

    /// <summary>Reads this frame's input; <paramref name="view"/> is where the camera's picture lies in the window, the whole window when null.</summary>
    public void Update(Camera3D camera, float deltaTime, Rectangle? view = null)
    {
        var ray = view is { } area
            ? Raylib.GetScreenToWorldRayEx(Raylib.GetMousePosition() - area.Position, camera, (int)area.Width, (int)area.Height)
            : Raylib.GetScreenToWorldRay(Raylib.GetMousePosition(), camera);
        var input = new DesktopInputState(
            LookPixels: Raylib.IsMouseButtonDown(KeyBindings.Look) ? Raylib.GetMouseDelta() : Vector2.Zero,
            Walk: new Vector2(Axis(KeyBindings.Right, KeyBindings.Left), Axis(KeyBindings.Forward, KeyBindings.Back)),
            Faster: Raylib.IsKeyDown(KeyBindings.Faster),
            WheelSteps: Raylib.GetMouseWheelMove(),
            CursorOrigin: SceneRenderer.Mirror(ray.Position),
            CursorDirection: Vector3.Normalize(SceneRenderer.Mirror(ray.Direction)),
            Poke: Raylib.IsMouseButtonDown(KeyBindings.Poke),
            PinchDominantIndex: Raylib.IsKeyDown(KeyBindings.PinchDominantIndex),
            PinchDominantMiddle: Raylib.IsKeyDown(KeyBindings.PinchDominantMiddle),
            PinchOtherIndex: Raylib.IsKeyDown(KeyBindings.PinchOtherIndex));
        _controls.Apply(input, deltaTime);
    }

    private static float Axis(KeyboardKey positive, KeyboardKey negative)
        => (Raylib.IsKeyDown(positive) ? 1f : 0f) - (Raylib.IsKeyDown(negative) ? 1f : 0f);
}
