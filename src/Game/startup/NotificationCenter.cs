using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The running world's publish/subscribe bus: handlers observe a notification name, either for posts by one sender
/// or for posts by any sender. A post walks each list it calls as it was when the walk began: adding or
/// removing an observer meanwhile swaps in a copy of the list, so no list changes under the loop that walks it.
/// </summary>
public sealed class NotificationCenter
{
    static readonly WorldLocal<NotificationCenter> centre = new(() => new NotificationCenter());

    public static NotificationCenter instance => centre.Value;

    /// <summary>Name, then sender key (the sender asked for, or the centre itself for any sender), then the handlers in registration order.</summary>
    readonly Dictionary<string, Dictionary<object, List<Action<object?, object?>>>> _table = new();

    /// <summary>The lists a post is walking right now.</summary>
    readonly HashSet<List<Action<object?, object?>>> _invoking = new(ReferenceEqualityComparer.Instance);

    NotificationCenter()
    {
    }

    public void AddObserver(Action<object?, object?>? handler, string? notificationName) => AddObserver(handler, notificationName, null);

    /// <summary>Registers <paramref name="handler"/> for posts of the name by <paramref name="sender"/>, or by any sender when none is given.</summary>
    public void AddObserver(Action<object?, object?>? handler, string? notificationName, object? sender)
    {
        if (handler == null)
        {
            Log.Error("Can't add a null event handler for notification, " + notificationName);
            return;
        }
        if (string.IsNullOrEmpty(notificationName))
        {
            Log.Error("Can't observe an unnamed notification");
            return;
        }
        if (!_table.TryGetValue(notificationName, out var senders)) _table[notificationName] = senders = new();
        var key = sender ?? this;
        if (!senders.TryGetValue(key, out var handlers)) senders[key] = handlers = new();
        // Delegates are equal when they call the same method on the same target, so a handler made anew matches.
        if (handlers.Contains(handler)) return;
        handlers = Writable(senders, key, handlers);
        handlers.Add(handler);
    }

    public void RemoveObserver(Action<object?, object?>? handler, string? notificationName) => RemoveObserver(handler, notificationName, null);

    /// <summary>Removes a registration made with the same name and the same sender, or no sender.</summary>
    public void RemoveObserver(Action<object?, object?>? handler, string? notificationName, object? sender)
    {
        if (handler == null)
        {
            Log.Error("Can't remove a null event handler for notification, " + notificationName);
            return;
        }
        if (string.IsNullOrEmpty(notificationName))
        {
            Log.Error("A notification name is required to stop observation");
            return;
        }
        var key = sender ?? this;
        if (!_table.TryGetValue(notificationName, out var senders) || !senders.TryGetValue(key, out var handlers)) return;
        var index = handlers.IndexOf(handler);
        if (index < 0) return;
        handlers = Writable(senders, key, handlers);
        handlers.RemoveAt(index);
    }

    public void PostNotification(string? notificationName) => PostNotification(notificationName, null, null);

    public void PostNotification(string? notificationName, object? sender) => PostNotification(notificationName, sender, null);

    /// <summary>Calls the observers of <paramref name="sender"/> first, then the observers of any sender, each with (sender, e).</summary>
    public void PostNotification(string? notificationName, object? sender, object? e)
    {
        if (string.IsNullOrEmpty(notificationName))
        {
            Log.Error("A notification name is required");
            return;
        }
        if (!_table.TryGetValue(notificationName, out var senders)) return;
        if (sender != null && senders.TryGetValue(sender, out var own)) Invoke(own, sender, e);
        // Looked up only now, so what the sender's observers changed in it is seen.
        if (senders.TryGetValue(this, out var any)) Invoke(any, sender, e);
    }

    void Invoke(List<Action<object?, object?>> handlers, object? sender, object? e)
    {
        _invoking.Add(handlers);
        try
        {
            foreach (var handler in handlers) handler(sender, e);
        }
        finally
        {
            _invoking.Remove(handlers);
        }
    }

    /// <summary>The list to change: itself, or a copy put in its place when a post is walking it.</summary>
    List<Action<object?, object?>> Writable(Dictionary<object, List<Action<object?, object?>>> senders, object key, List<Action<object?, object?>> handlers)
    {
        if (!_invoking.Contains(handlers)) return handlers;
        var copy = new List<Action<object?, object?>>(handlers);
        senders[key] = copy;
        return copy;
    }
}

/// <summary>Lets any object post as the sender, or observe, through the one notification centre.</summary>
public static class NotificationExtensions
{
    public static void PostNotification(this object obj, string? notificationName) =>
        NotificationCenter.instance.PostNotification(notificationName, obj, null);

    public static void PostNotification(this object obj, string? notificationName, object? e) =>
        NotificationCenter.instance.PostNotification(notificationName, obj, e);

    public static void AddObserver(this object obj, Action<object?, object?>? handler, string? notificationName) =>
        NotificationCenter.instance.AddObserver(handler, notificationName, null);

    public static void AddObserver(this object obj, Action<object?, object?>? handler, string? notificationName, object? sender) =>
        NotificationCenter.instance.AddObserver(handler, notificationName, sender);

    public static void RemoveObserver(this object obj, Action<object?, object?>? handler, string? notificationName) =>
        NotificationCenter.instance.RemoveObserver(handler, notificationName, null);

    public static void RemoveObserver(this object obj, Action<object?, object?>? handler, string? notificationName, object? sender) =>
        NotificationCenter.instance.RemoveObserver(handler, notificationName, sender);
}
