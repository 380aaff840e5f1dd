namespace VorpoBalloon.Engine;

/// <summary>The running world's assets by name; see <see cref="ResourceCatalog"/>.</summary>
public static class Resources
{
    public static void Register(string name, Func<object?> load) => World.Running.Resources.Register(name, load);

    public static void Unregister(string name) => World.Running.Resources.Unregister(name);

    public static T? Load<T>(string name) where T : class => World.Running.Resources.Load<T>(name);
}

/// <summary>
/// Assets the app ships with, loaded by name. The app registers how to load each one; a load gives the
/// asset when it is of the asked type, and none for an unknown name, another type or a loader that fails.
/// </summary>
public sealed class ResourceCatalog
{
    readonly Dictionary<string, Func<object?>> loaders = new();

    public void Register(string name, Func<object?> load) => loaders[name] = load;

    public void Unregister(string name) => loaders.Remove(name);

    public T? Load<T>(string name) where T : class
    {
        if (!loaders.TryGetValue(name, out var load)) return null;
        try
        {
            return load() as T;
        }
        catch (Exception e)
        {
            Log.Error($"Resource '{name}' could not be loaded: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }
}
