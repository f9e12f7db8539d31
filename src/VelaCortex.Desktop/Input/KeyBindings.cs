using Raylib_cs;

namespace VelaCortex.Desktop.Input;

/// <summary>The desktop's mouse and keyboard bindings, as shown in the HUD.</summary>
public static class KeyBindings
{
    public const KeyboardKey PinchDominantIndex = KeyboardKey.E;
    public const KeyboardKey PinchDominantMiddle = KeyboardKey.R;
    public const KeyboardKey PinchOtherIndex = KeyboardKey.Q;
    public const KeyboardKey GrabWithOtherHand = KeyboardKey.G;
    public const KeyboardKey TypeCommand = KeyboardKey.Enter;
    public const KeyboardKey WhatCanISay = KeyboardKey.F1;
    public const KeyboardKey Forward = KeyboardKey.W;
    public const KeyboardKey Back = KeyboardKey.S;
    public const KeyboardKey Left = KeyboardKey.A;
    public const KeyboardKey Right = KeyboardKey.D;
    public const KeyboardKey Faster = KeyboardKey.LeftShift;
    public const KeyboardKey ResetView = KeyboardKey.Home;
    public const KeyboardKey TurnBack = KeyboardKey.T;
    public const KeyboardKey RaiseHand = KeyboardKey.H;
    public const MouseButton Look = MouseButton.Right;
    public const MouseButton Poke = MouseButton.Left;

    /// <summary>Every input and what it does, as <c>--help</c> and the README's key table list them.</summary>
    public static readonly IReadOnlyList<(string Input, string Action)> Descriptions =
    [
        ("hold right mouse button", "look around"),
        ("W A S D (Shift: faster)", "move"),
        ("mouse", "moves the index fingertip of the dominant hand"),
        ("mouse wheel", "reach of the fingertip"),
        ("left mouse button", "poke: press the touch button under the cursor"),
        ("drag the model (left mouse button)", "turn it (left and right) and tilt it (up and down); the teacher's turn reaches the class"),
        ("T", "turn the model back as it stood"),
        ("Tab / Space", "move the panel's focus frame / press the framed button"),
        ("E", "pinch the dominant index finger (cut the model, in the slice zone)"),
        ("R", "pinch the dominant middle finger (show the marker, near the model)"),
        ("Q", "pinch the other hand's index finger; the left index pinch starts listening for a spoken command"),
        ("G (hold) + mouse", "the other hand pinches its middle finger at the cursor: on the model it takes hold and turns and tilts it as the mouse moves"),
        ("V / M", "voice chat: talk while held (with Voice:PushToTalk) / mute and unmute yourself"),
        ("K / L", "teacher's voice chat: mute all students and let them speak again / give the floor to the next student"),
        ("Enter", "open the command line: type a command (\"hide the cerebellum\"), Enter sends it, Esc closes it"),
        ("F1", "what can I say: the spoken and typed commands that work for the role"),
        ("H", "raise your hand, or lower it again (students)"),
        ("Ctrl+Z", "the teacher's undo: back through the last 20 changes of the lesson"),
        ("Esc", "quit"),
    ];
}
