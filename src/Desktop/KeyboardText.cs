using System.Text;
using Raylib_cs;
using VorpoBalloon.Engine;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// Hands the keyboard's text to the engine: the characters of Raylib's queue (any script the keyboard
/// layout gives, accents, Arabic, Hebrew), Backspace (repeating while held), Enter, Escape, and Ctrl+V
/// for the clipboard's text.
/// </summary>
static class KeyboardText
{
    public static void Poll(TextInput input, KeyPresses keys)
    {
        // Made only when something was typed: a frame without typing makes no garbage.
        StringBuilder? typed = null;
        for (var codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
            if (Rune.IsValid(codepoint)) (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(codepoint));
        if (typed != null) input.TypeText(typed.ToString());

        var control = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        if (control && keys.Pressed(KeyboardKey.V) && GetClipboardText_() is { Length: > 0 } pasted) input.TypeText(pasted);
        if (keys.Pressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) input.PressKey(TextKey.Backspace);
        // Alt+Enter is the window's full-screen key, not the field's.
        if (!FullScreenKey.AltInFrame(keys) && (keys.Pressed(KeyboardKey.Enter) || keys.Pressed(KeyboardKey.KpEnter))) input.PressKey(TextKey.Enter);
        if (keys.Pressed(KeyboardKey.Escape)) input.PressKey(TextKey.Escape);
    }
}
