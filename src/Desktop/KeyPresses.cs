using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VorpoBalloon.Desktop;

/// <summary>
/// The keys pressed in this frame. Raylib's once-a-frame key state misses a key pressed and let go again
/// between two frames (a quick tap, a tool that types); its queue of the frame's presses keeps it. The queue
/// empties as it is read, so it is read once a frame, here, before anything asks about a key.
/// </summary>
sealed class KeyPresses
{
    // Raylib's key codes stay below its keyboard table's size.
    const int KeyCount = 512;

    readonly bool[] queued = new bool[KeyCount];
    // The keys marked this frame, to clear them at the next without walking the table; kept, so a frame makes no garbage.
    readonly List<int> marked = new();

    /// <summary>Once a frame, after Raylib has read the window's events.</summary>
    public void Read()
    {
        foreach (var key in marked) queued[key] = false;
        marked.Clear();
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
            if (key > 0 && key < KeyCount && !queued[key])
            {
                queued[key] = true;
                marked.Add(key);
            }
    }

    /// <summary>Whether the key went down in this frame, held still or let go already.</summary>
    public bool Pressed(KeyboardKey key) => IsKeyPressed(key) || queued[(int)key];

    /// <summary>Whether the key went down and up again within this frame, which the key's state alone never shows.</summary>
    public bool Tapped(KeyboardKey key) => queued[(int)key] && !IsKeyDown(key);
}
