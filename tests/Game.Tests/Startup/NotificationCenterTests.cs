/*
 * Tests NotificationCenter, which keeps handlers by notification name and optional sender and
 * calls them in order of registration. A post first calls the handlers kept for its sender, then
 * those kept for any sender, and copes with handlers that change the registrations while it runs.
 * Observers write their labels to one shared journal, and comparing the whole journal checks both
 * who was called and in which order. Misuse throws nothing; it shows up as lines in the world's
 * error log, gathered in errors.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Startup;

public sealed class NotificationCenterTests
{
    // Each test's world has a centre of its own.
    readonly string name = "Test." + Guid.NewGuid().ToString("N");
    readonly List<string> journal = new();
    readonly List<string> errors = new();
    readonly World world = new();
    /// <summary>
    /// Must stay below world: field initialisers run from top to bottom, and instance gives the
    /// centre of the world just made.
    /// </summary>
    readonly NotificationCenter centre = NotificationCenter.instance;

    public NotificationCenterTests() => world.Log.Written += (level, line) =>
    {
        if (level == LogLevel.Error) errors.Add(line);
    };

    /// <summary>An observer whose handlers are methods, so each use of a method group makes a new but equal delegate.</summary>
    sealed class Observer(string label, List<string> journal)
    {
        public object? LastSender;
        public object? LastArgs;
        /// <summary>
        /// Runs inside the post, after the label is noted, so a test can change registrations while
        /// handlers are being called.
        /// </summary>
        public Action? During;

        public void Heard(object? sender, object? args)
        {
            LastSender = sender;
            LastArgs = args;
            journal.Add(label);
            During?.Invoke();
        }

        public void Other(object? sender, object? args) => journal.Add(label + ":other");
    }

    Observer Make(string label) => new(label, journal);

    [Fact]
    public void An_observer_of_any_sender_hears_every_post_with_the_sender_and_argument()
    {
        var a = Make("a");
        centre.AddObserver(a.Heard, name);
        var sender = new object();

        centre.PostNotification(name, sender, 42);
        Assert.Same(sender, a.LastSender);
        Assert.Equal(42, a.LastArgs);

        // The first post left a sender and 42 behind, so the nulls below show that the handler ran
        // again and was given neither.
        centre.PostNotification(name);
        Assert.Null(a.LastSender);
        Assert.Null(a.LastArgs);
        Assert.Equal(["a", "a"], journal);
    }

    [Fact]
    public void Observers_of_the_sender_come_first_then_those_of_any_sender_and_others_hear_nothing()
    {
        var sender = new object();
        var anyone = Make("any");
        var own = Make("own");
        var stranger = Make("stranger");
        // Registered before own yet called after it: the sender's handlers come first whatever the
        // order of registration.
        centre.AddObserver(anyone.Heard, name);
        centre.AddObserver(own.Heard, name, sender);
        centre.AddObserver(stranger.Heard, name, new object());

        centre.PostNotification(name, sender);
        Assert.Equal(["own", "any"], journal);

        journal.Clear();
        // A post without a sender reaches only the handlers for any sender, so own stays silent.
        centre.PostNotification(name);
        Assert.Equal(["any"], journal);
    }

    [Fact]
    public void A_handler_registered_twice_for_a_name_and_key_is_called_once_per_post()
    {
        var a = Make("a");
        centre.AddObserver(a.Heard, name);
        // The second a.Heard is a new delegate, equal to the first because target and method
        // match. Equality decides, so the repeat is ignored.
        centre.AddObserver(a.Heard, name);
        // Another method of the same object, and the same method of another object, are other handlers.
        centre.AddObserver(a.Other, name);
        centre.AddObserver(Make("b").Heard, name);

        centre.PostNotification(name);

        Assert.Equal(["a", "a:other", "b"], journal);
    }

    [Fact]
    public void A_handler_made_anew_for_the_same_object_and_method_removes_the_earlier_registration()
    {
        var a = Make("a");
        var sender = new object();
        centre.AddObserver(new Action<object?, object?>(a.Heard), name);
        centre.AddObserver(new Action<object?, object?>(a.Heard), name, sender);

        centre.RemoveObserver(new Action<object?, object?>(a.Heard), name);
        // Only the registration for any sender was removed. The one kept for sender remains and
        // accounts for the single "a"; had both stayed, there would be two.
        centre.PostNotification(name, sender);
        Assert.Equal(["a"], journal);

        centre.RemoveObserver(a.Heard, name, sender);
        centre.PostNotification(name, sender);
        Assert.Equal(["a"], journal);
    }

    [Fact]
    public void Removing_what_was_never_registered_changes_nothing()
    {
        var a = Make("a");
        // Three ways to miss: removing before anything is registered, with a sender the handler
        // was not registered for, and with the same method of another object. None may disturb the
        // one real registration.
        centre.RemoveObserver(a.Heard, name);
        centre.AddObserver(a.Heard, name);
        centre.RemoveObserver(a.Heard, name, new object());
        centre.RemoveObserver(Make("b").Heard, name);

        centre.PostNotification(name);

        Assert.Equal(["a"], journal);
        Assert.Empty(errors);
    }

    [Fact]
    public void An_observer_that_removes_itself_while_heard_is_called_once()
    {
        var a = Make("a");
        var b = Make("b");
        a.During = () => centre.RemoveObserver(a.Heard, name);
        centre.AddObserver(a.Heard, name);
        centre.AddObserver(b.Heard, name);

        centre.PostNotification(name);
        centre.PostNotification(name);

        // The first post calls a and b, although a removes itself on the way; the second finds
        // only b.
        Assert.Equal(["a", "b", "b"], journal);
    }

    [Fact]
    public void An_observer_removed_by_an_earlier_one_during_a_post_is_still_called_by_that_post()
    {
        var a = Make("a");
        var b = Make("b");
        a.During = () => centre.RemoveObserver(b.Heard, name);
        centre.AddObserver(a.Heard, name);
        centre.AddObserver(b.Heard, name);

        centre.PostNotification(name);
        centre.PostNotification(name);

        // The first post works on the list as it stood at its start, so b is still called after a
        // has removed it. The second post calls a alone.
        Assert.Equal(["a", "b", "a"], journal);
    }

    [Fact]
    public void An_observer_added_during_a_post_is_first_called_by_the_next_post()
    {
        var a = Make("a");
        var late = Make("late");
        // This runs in both posts. The second time, late is already registered, so the repeat has
        // no effect and late is heard once.
        a.During = () => centre.AddObserver(late.Heard, name);
        centre.AddObserver(a.Heard, name);

        centre.PostNotification(name);
        Assert.Equal(["a"], journal);

        centre.PostNotification(name);
        Assert.Equal(["a", "a", "late"], journal);
    }

    [Fact]
    public void What_the_senders_observers_change_in_the_any_sender_list_is_seen_by_the_same_post()
    {
        var sender = new object();
        var own = Make("own");
        var added = Make("added");
        var removed = Make("removed");
        // The list for any sender is read only after the sender's handlers have run. Changes made
        // to it here therefore count in the same post, unlike changes to a list already being
        // called.
        own.During = () =>
        {
            centre.AddObserver(added.Heard, name);
            centre.RemoveObserver(removed.Heard, name);
        };
        centre.AddObserver(own.Heard, name, sender);
        centre.AddObserver(removed.Heard, name);

        centre.PostNotification(name, sender);

        Assert.Equal(["own", "added"], journal);
    }

    [Fact]
    public void The_extensions_post_with_the_object_as_sender_and_observe_for_any_sender_unless_told()
    {
        var poster = new object();
        var anyone = Make("any");
        var own = Make("own");
        // The object the extension is called on does not limit the senders heard; only the third
        // argument does. That is why anyone also hears the post from a different object further
        // down.
        poster.AddObserver(anyone.Heard, name);
        poster.AddObserver(own.Heard, name, poster);

        poster.PostNotification(name, "args");
        Assert.Equal(["own", "any"], journal);
        Assert.Same(poster, anyone.LastSender);
        Assert.Equal("args", anyone.LastArgs);

        journal.Clear();
        new object().PostNotification(name);
        Assert.Equal(["any"], journal);

        journal.Clear();
        poster.RemoveObserver(own.Heard, name, poster);
        poster.RemoveObserver(anyone.Heard, name);
        poster.PostNotification(name);
        Assert.Empty(journal);
    }

    [Fact]
    public void Misuse_is_reported_in_the_error_log_and_otherwise_ignored()
    {
        var a = Make("a");
        centre.AddObserver(null, name);
        centre.AddObserver(a.Heard, "");
        centre.AddObserver(a.Heard, null);
        centre.RemoveObserver(null, name);
        centre.RemoveObserver(a.Heard, "");
        centre.PostNotification("");
        centre.PostNotification(null, new object());

        // One line per call above, in the same order. A null name and an empty one give the same
        // message, both when adding and when posting.
        Assert.Equal([
            "Can't add a null event handler for notification, " + name,
            "Can't observe an unnamed notification",
            "Can't observe an unnamed notification",
            "Can't remove a null event handler for notification, " + name,
            "A notification name is required to stop observation",
            "A notification name is required",
            "A notification name is required",
        ], errors);
        Assert.Empty(journal);
    }

    [Fact]
    public void Posting_a_name_nobody_observes_does_nothing()
    {
        // Unlike a missing name, a name without observers is a normal case and logs no error.
        centre.PostNotification(name, new object(), 1);
        Assert.Empty(errors);
    }
}
