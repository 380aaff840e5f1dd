namespace VorpoBalloon.Engine;

/// <summary>
/// A static value that each world keeps for itself: a new world starts from the initial value and sees only
/// what was set in it. The game's static front doors (component <c>Instance</c> fields, game info, caches)
/// keep their names and store here, so two worlds (two tests in parallel) never share them.
/// </summary>
public sealed class WorldLocal<T>
{
    readonly int slot = World.ReserveLocalSlot();
    readonly Func<T>? initial;

    /// <param name="initial">Makes the value a world starts with; without it, the type's default.</param>
    public WorldLocal(Func<T>? initial = null) => this.initial = initial;

    /// <summary>The value in the running world.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public T Value
    {
        get => World.Running.Local(slot, this).Value;
        set => World.Running.Local(slot, this).Value = value;
    }

    internal WorldLocalCell<T> NewCell() => new() { Value = initial != null ? initial() : default! };
}

/// <summary>Slots that hold a component of the launch.</summary>
public static class WorldLocalComponents
{
    /// <summary>
    /// The component in <paramref name="slot"/>, or, on first use (or once it is gone), a new one on a new object
    /// named <paramref name="objectName"/> that survives scene loads.
    /// </summary>
    public static T MadeOnFirstUse<T>(this WorldLocal<T?> slot, string objectName) where T : Component, new()
    {
        if (slot.Value is { GameObject.IsDestroyed: false } live) return live;
        var host = new GameObject(objectName);
        slot.Value = live = host.AddComponent<T>();
        host.World.DontDestroyOnLoad(host);
        return live;
    }
}

/// <summary>Where a world keeps one <see cref="WorldLocal{T}"/>'s value, so setting it allocates nothing.</summary>
sealed class WorldLocalCell<T>
{
    public T Value { get; set; } = default!;
}
