using Raylib_cs;

namespace VelaCortex.Desktop.Input;

/// <summary>The desktop's mouse and keyboard bindings, as shown in the HUD.</summary>
public static class KeyBindings
{
    public const KeyboardKey PinchDominantIndex = KeyboardKey.E;
    public const KeyboardKey PinchDominantMiddle = KeyboardKey.R;
    public const KeyboardKey PinchOtherIndex = KeyboardKey.Q;
    public const KeyboardKey TypeCommand = KeyboardKey.Enter;
    public const KeyboardKey Forward = KeyboardKey.W;
    public const KeyboardKey Back = KeyboardKey.S;
    public const KeyboardKey Left = KeyboardKey.A;
    public const KeyboardKey Right = KeyboardKey.D;
    public const KeyboardKey Faster = KeyboardKey.LeftShift;
    public const MouseButton Look = MouseButton.Right;
    public const MouseButton Poke = MouseButton.Left;
}
