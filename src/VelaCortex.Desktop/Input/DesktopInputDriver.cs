using System.Numerics;
using Raylib_cs;
using VelaCortex.Desktop.Rendering;
using Transform = VelaCortex.Engine.Transform;

namespace VelaCortex.Desktop.Input;

/// <summary>
/// Reads the window's mouse and keyboard each frame and hands them to <see cref="DesktopControls"/>: hold the right
/// button to look, WASD to walk, Home goes back to the start, the wheel sets the reach, the left button pokes, E, R and Q
/// pinch, G holds the other hand's grab at the cursor. While a command is being typed the keys neither walk nor pinch. A click shorter than a frame pokes for one frame.
/// </summary>
internal sealed class DesktopInputDriver(Engine.Scene scene, DesktopHands hands, Transform head) : IDisposable
{
    private readonly DesktopControls _controls = new(scene, hands, head);
    private readonly QuickClicks? _quickClicks = QuickClicks.Listen();

    /// <summary>How far the fingertip reaches along the cursor's ray when no surface is nearer, in metres.</summary>
    public float Reach => _controls.Reach;

    /// <summary>The name of the model part under the cursor, if any.</summary>
    public string? HoveredPart => _controls.HoveredPart;

    /// <param name="camera">The view the cursor looks through.</param>
    /// <param name="deltaTime">Seconds since the last frame.</param>
    /// <param name="keyboardTaken">The keys type a command.</param>
    /// <param name="view">Where the camera's picture lies in the window; the whole window when null.</param>
    public void Update(Camera3D camera, float deltaTime, bool keyboardTaken, Rectangle? view = null)
    {
        bool Down(KeyboardKey key) => !keyboardTaken && FrameKeys.Down(key);
        float Axis(KeyboardKey positive, KeyboardKey negative) => (Down(positive) ? 1f : 0f) - (Down(negative) ? 1f : 0f);

        var quickClick = _quickClicks?.LeftPressedSinceLastFrame() ?? false;
        var ray = view is { } area
            ? Raylib.GetScreenToWorldRayEx(Raylib.GetMousePosition() - area.Position, camera, (int)area.Width, (int)area.Height)
            : Raylib.GetScreenToWorldRay(Raylib.GetMousePosition(), camera);
        var input = new DesktopInputState(
            LookPixels: Raylib.IsMouseButtonDown(KeyBindings.Look) ? Raylib.GetMouseDelta() : Vector2.Zero,
            Walk: new Vector2(Axis(KeyBindings.Right, KeyBindings.Left), Axis(KeyBindings.Forward, KeyBindings.Back)),
            Faster: Down(KeyBindings.Faster),
            WheelSteps: Raylib.GetMouseWheelMove(),
            CursorOrigin: SceneRenderer.Mirror(ray.Position),
            CursorDirection: Vector3.Normalize(SceneRenderer.Mirror(ray.Direction)),
            Poke: Raylib.IsMouseButtonDown(KeyBindings.Poke) || quickClick,
            PinchDominantIndex: Down(KeyBindings.PinchDominantIndex),
            PinchDominantMiddle: Down(KeyBindings.PinchDominantMiddle),
            PinchOtherIndex: Down(KeyBindings.PinchOtherIndex),
            ResetView: !keyboardTaken && FrameKeys.Pressed(KeyBindings.ResetView),
            TurnBack: !keyboardTaken && FrameKeys.Pressed(KeyBindings.TurnBack),
            RaiseHand: !keyboardTaken && FrameKeys.Pressed(KeyBindings.RaiseHand),
            GrabWithOtherHand: Down(KeyBindings.GrabWithOtherHand));
        _controls.Apply(input, deltaTime);
    }

    public void Dispose() => _quickClicks?.Dispose();
}
