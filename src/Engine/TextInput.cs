namespace VorpoBalloon.Engine;

/// <summary>The editing keys a text field hears besides the characters typed.</summary>
public enum TextKey { Enter, Escape, Backspace }

/// <summary>A component that takes keyboard text while it has the focus.</summary>
public interface ITextReceiver
{
    /// <summary>Characters as the keyboard gave them, in reading order; control characters already taken out.</summary>
    void TypeText(string text);

    void PressKey(TextKey key);
}

/// <summary>
/// Keyboard text from the host (or a script), queued like the pointer input and handed at the next frame
/// to the component that has the focus. With no focus, or a focus that is gone or hidden, it is dropped,
/// except Escape, which then goes to <see cref="Back"/>, and Enter, which presses the focused button.
/// </summary>
public sealed class TextInput
{
    abstract record TextEvent;
    sealed record Typed(string Text) : TextEvent;
    sealed record Key(TextKey Which) : TextEvent;

    readonly Queue<TextEvent> queued = new();
    Component? focus;

    readonly Action confirm;

    internal TextInput(Action confirm) => this.confirm = confirm;

    /// <summary>The component that takes the keyboard's text, while it is alive and active.</summary>
    public Component? Focus
    {
        get => focus is { IsActiveAndEnabled: true } f && !f.GameObject.IsDestroyed ? f : null;
        set
        {
            if (value is not null and not ITextReceiver)
                throw new ArgumentException($"'{value.GetType().Name}' cannot take keyboard text.", nameof(value));
            focus = value;
        }
    }

    /// <summary>What Escape does when no component has the focus: the game's way back (closing what is on top).</summary>
    public Action? Back { get; set; }

    /// <summary>True while a component takes the keyboard, so keys that also mean something in play (Space) are text.</summary>
    public bool HasFocus => Focus != null;

    public void TypeText(string text)
    {
        // A line break or tab from the clipboard has no place in a single-line field.
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length > 0) queued.Enqueue(new Typed(clean));
    }

    public void PressKey(TextKey key) => queued.Enqueue(new Key(key));

    void GoBack()
    {
        try
        {
            Back?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Escape: the way back failed: {e}");
        }
    }

    internal void Dispatch()
    {
        while (queued.Count > 0)
        {
            var e = queued.Dequeue();
            if (Focus is not { } target)
            {
                if (e is Key { Which: TextKey.Escape }) GoBack();
                else if (e is Key { Which: TextKey.Enter }) confirm();
                continue;
            }
            var receiver = (ITextReceiver)target;
            switch (e)
            {
                case Typed t: World.Guard(target, "TypeText", () => receiver.TypeText(t.Text)); break;
                case Key k: World.Guard(target, "PressKey", () => receiver.PressKey(k.Which)); break;
            }
        }
    }
}
