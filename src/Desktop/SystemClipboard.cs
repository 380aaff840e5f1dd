using VorpoBalloon.Game;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>The system's clipboard, through the window (called on the window's thread, where the game steps).</summary>
sealed class SystemClipboard : ITextClipboard
{
    public void Copy(string text) => SetClipboardText(text);
}
