using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Where a text the player copies goes: the system's clipboard in a window.</summary>
public interface ITextClipboard
{
    void Copy(string text);
}

/// <summary>Without a window there is no clipboard: the copied text goes to the log, where a script finds it.</summary>
sealed class LoggedClipboard : ITextClipboard
{
    public void Copy(string text) => Log.Info("Copied: " + text);
}
