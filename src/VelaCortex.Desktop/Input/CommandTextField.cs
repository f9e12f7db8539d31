using System.Text;
using Raylib_cs;
using VelaCortex.Classroom.Voice;

namespace VelaCortex.Desktop.Input;

/// <summary>
/// The one-line field for typed commands: Enter opens it, every change shows at once as the running transcription, Enter
/// sends the line to the same understanding as a spoken one, Esc closes it unsent; F1 asks "what can I say". While it is open the keyboard types
/// instead of moving and pinching, and Esc does not quit.
/// </summary>
internal sealed class CommandTextField
{
    public const int MaxLength = 80;

    /// <summary>What the help key asks, as a spoken or typed command would.</summary>
    public const string WhatCanISay = "what can I say";

    private readonly StringBuilder _text = new();

    public bool IsOpen { get; private set; }

    public string Text => _text.ToString();

    public void Update(SpeechClient? speech)
    {
        if (!IsOpen)
        {
            if (FrameKeys.Pressed(KeyBindings.TypeCommand))
            {
                Open();
            }
            else if (FrameKeys.Pressed(KeyBindings.WhatCanISay))
            {
                speech?.Submit(WhatCanISay);
            }

            return;
        }

        var changed = false;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= ' ' && _text.Length < MaxLength)
            {
                _text.Append(char.ConvertFromUtf32(c));
                changed = true;
            }
        }

        if ((FrameKeys.Pressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && _text.Length > 0)
        {
            _text.Length--;
            changed = true;
        }

        if (changed)
        {
            speech?.Type(Text);
        }

        if (FrameKeys.Pressed(KeyBindings.TypeCommand))
        {
            speech?.Submit(Text);
            Close();
        }
        else if (FrameKeys.Pressed(KeyboardKey.Escape))
        {
            Close();
        }
    }

    private void Open()
    {
        IsOpen = true;
        _text.Clear();

        // The keys of the frame that opened the field are not part of the command.
        while (Raylib.GetCharPressed() != 0)
        {
        }

        Raylib.SetExitKey(KeyboardKey.Null);
    }

    private void Close()
    {
        IsOpen = false;
        Raylib.SetExitKey(KeyboardKey.Escape);
    }
}
